using Engine;
using Engine.UI;

namespace Trainer.Games.Sequence;

/// <summary>The sequence game's screen elements: instructions, the Next button, the pin template and the test summary.</summary>
public sealed class SequenceGameUI : MonoBehaviour
{
    public GameObject? instructionsPanel;
    public Button? okButton;
    public GameObject? pinPrefab;

    /// <summary>The test summary; its child "Background" holds the columns and is laid out again when shown.</summary>
    public GameObject? sequenceGameEndPanel;
    public RectTransform? viewNamesPanel;
    public RectTransform? viewScoresPanel;
    public GameObject? viewNamePrefab;
    public GameObject? viewScorePrefab;
    public Text? overallScoreText;
    public GameObject? echoPanel;
    public GameObject? echoTestPanel;

    /// <summary>The instructions panel's text.</summary>
    public Text? InstructionsText => instructionsPanel?.GetComponentInChildren<Text>(true);

    /// <summary>The Next button's label, "Finish" after the last view.</summary>
    public Text? OkButtonLabel => okButton?.GetComponentInChildren<Text>(true);
}
