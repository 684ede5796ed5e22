using Engine.Raylib;

namespace Desktop.Tests;

/// <summary>The private Xvfb server the window tests run on.</summary>
public sealed class VirtualScreenTests
{
    /// <summary>
    /// A trainer checks its display and then opens its window at once, each time as the screen's only client. A
    /// server that resets when its last client leaves dropped a few in a hundred of such second connections.
    /// </summary>
    [XvfbFact]
    public void Display_OpenedAgainJustAfterItsOnlyClientLeft_StillOpens()
    {
        using var screen = VirtualScreen.Start(320, 240);
        const int attempts = 300;
        var failed = Enumerable.Range(0, attempts).Count(_ => !(DisplayCheck.CanOpen(screen.Display) && DisplayCheck.CanOpen(screen.Display)));
        Assert.Equal(0, failed);
    }
}
