/*
 * Supplies the rows of the help overlay as plain data: KeyboardNavigation.ShowHelp draws one row
 * per entry, in array order. No key is bound here, so a change to a shortcut's handling has to be
 * repeated in this table by hand.
 */
namespace Trainer.App;

/// <summary>Every keyboard shortcut of the trainer, as the help overlay (F1 or ?) lists them; the README lists the same.</summary>
public static class KeyboardShortcuts
{
    /// <summary>
    /// The overlay's card grows with this array: 12 entries at 36 units plus 110 for the frame make
    /// it 542 units high.
    /// </summary>
    public static readonly (string keys, string where, string does)[] All =
    [
        ("Escape", "every screen", "back to the previous screen; in the simulator to the game list; closes a dialog"),
        ("F1 or ?", "every screen", "this list of shortcuts"),
        ("Ctrl+A, Ctrl+C, Ctrl+V", "text fields", "select all, copy, paste"),
        ("F11 or Alt+Enter", "every screen", "fullscreen on or off"),
        ("Ctrl+5", "broadcasting", "start the view broadcast, or stop it when it runs"),
        ("Arrow keys", "simulator", "move the probe over the body"),
        ("+ / -", "simulator", "imaging depth deeper / shallower"),
        ("V", "simulator", "view-code field (copy or paste a probe view)"),
        ("Space", "simulator", "freeze or unfreeze the sonogram"),
        (", / .", "simulator, frozen", "cine loop: one frame back / forward"),
        ("Shift + drag", "shape phantom", "turn the shapes instead of the camera"),
        ("W / S, A / D, Q / E", "needle insertion", "needle: advance / withdraw, entry point across, steeper / flatter"),
    ];
}
