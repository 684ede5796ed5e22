using Engine;
using Engine.UI;

namespace Trainer.Broadcast;

/// <summary>Starts or stops the broadcast from the keyboard: Ctrl+5 clicks the start button when it shows, else the stop button.</summary>
public class OnClickEventAdderButton : MonoBehaviour
{
    public Button? startButton;
    public Button? stopButton;

    void Update()
    {
        if (!Input.GetKey(KeyCode.LeftControl) || !Input.GetKeyUp(KeyCode.Alpha5))
            return;
        var button = startButton != null && startButton.gameObject.activeInHierarchy ? startButton : stopButton;
        button?.onClick.Invoke();
    }
}
