using Engine;
using Engine.UI;

namespace Trainer.Mannequin.Tutorial;

/// <summary>The parts of one bookmark button on a tutorial screen.</summary>
public sealed class BookmarkButton : MonoBehaviour
{
    public Text? titleText;
    public Text? percentageText;
    public string bookmarkCode = "";
    public int bookmarkRef;
}
