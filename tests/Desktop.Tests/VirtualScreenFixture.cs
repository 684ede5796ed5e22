using Engine.Raylib;

namespace Desktop.Tests;

/// <summary>One private Xvfb server for the tests of a class, started on first use.</summary>
public sealed class VirtualScreenFixture : IDisposable
{
    private readonly Lazy<VirtualScreen> screen = new(() => VirtualScreen.Start(1280, 720));

    public string Display => screen.Value.Display;

    /// <summary>Environment for a trainer process on this screen, with settings and data in a fresh folder.</summary>
    public Dictionary<string, string?> Environment(string folder) => new()
    {
        ["DISPLAY"] = Display,
        ["WAYLAND_DISPLAY"] = null,
        ["TRAINER_CONFIG_DIR"] = Path.Combine(folder, "config"),
        ["TRAINER_DATA_DIR"] = Path.Combine(folder, "data"),
        // Without a sound card ALSA would only complain; a null device keeps the log quiet.
        ["HOME"] = folder,
    };

    public void Dispose()
    {
        if (screen.IsValueCreated) screen.Value.Dispose();
    }
}
