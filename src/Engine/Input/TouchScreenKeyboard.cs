namespace Engine;

/// <summary>
/// The platform's on-screen keyboard. Desktop hosts have none (<see cref="isSupported"/> is false) and typing
/// arrives as key input instead; a host with one sets <see cref="InputState.keyboardOpener"/>.
/// </summary>
public sealed class TouchScreenKeyboard
{
    public enum Status { Visible = 0, Done = 1, Canceled = 2, LostFocus = 3 }

    public string text;
    public Status status = Status.Visible;
    public bool active = true;

    TouchScreenKeyboard(string text) => this.text = text;

    static InputState state => EngineContext.Current.input;

    public static bool isSupported => state.keyboardOpener is not null;

    public static bool visible => state.keyboardOpen is { active: true };

    /// <summary>Opens the keyboard with the starting text; without a platform keyboard it is returned already done.</summary>
    public static TouchScreenKeyboard Open(string text)
    {
        var keyboard = new TouchScreenKeyboard(text);
        if (state.keyboardOpener is not { } opener)
        {
            keyboard.status = Status.Done;
            keyboard.active = false;
            return keyboard;
        }
        state.keyboardOpen = keyboard;
        opener(keyboard);
        return keyboard;
    }

    /// <summary>Called by the platform when the user finishes or cancels.</summary>
    public void Close(Status finalStatus)
    {
        status = finalStatus;
        active = false;
    }
}
