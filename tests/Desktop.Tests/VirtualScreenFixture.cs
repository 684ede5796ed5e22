using Engine.Raylib;

namespace Desktop.Tests;

/// <summary>One private Xvfb server for the tests of a class, started on first use.</summary>
public sealed class VirtualScreenFixture : IDisposable
{
    private readonly Lazy<VirtualScreen> screen = new(() => VirtualScreen.Start(1280, 720));

    public string Display => screen.Value.Display;

    /// <summary>Environment for a trainer process on this screen, with settings and data in a fresh folder.</summary>
    public Dictionary<string, string?> Environment(string folder)
    {
        // A null sound card, so the trainer's audio runs (into nothing) instead of complaining about none.
        File.WriteAllText(Path.Combine(folder, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return new()
        {
            ["DISPLAY"] = Display,
            ["WAYLAND_DISPLAY"] = null,
            ["TRAINER_CONFIG_DIR"] = Path.Combine(folder, "config"),
            ["TRAINER_DATA_DIR"] = Path.Combine(folder, "data"),
            ["HOME"] = folder,
        };
    }

    public void Dispose()
    {
        if (screen.IsValueCreated) screen.Value.Dispose();
    }
}
