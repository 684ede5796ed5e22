using Engine;

namespace Trainer.App;

/// <summary>The object created in the first scene that lives for the whole run; keeps the screen awake.</summary>
public sealed class StartupObject : MonoBehaviour
{
    void Awake()
    {
        DontDestroyOnLoad(gameObject);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }
}
