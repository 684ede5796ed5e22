using Engine;

namespace Trainer.Tests.Mannequin;

/// <summary>
/// A headless host whose settings and data live in a fresh temporary folder, kept across <see cref="Restart"/>
/// (a user restarting the trainer) and deleted at the end.
/// </summary>
public abstract class HeadlessFolders : IDisposable
{
    protected readonly string root = Path.Combine(Path.GetTempPath(), "mannequin-tests-" + Guid.NewGuid().ToString("N"));
    protected Host host;

    protected HeadlessFolders() => host = NewHost();

    protected string DataDir => Path.Combine(root, "data");

    Host NewHost() => Host.CreateHeadless(640, 360, Path.Combine(root, "config"), DataDir);

    protected void Restart()
    {
        host.Dispose();
        host = NewHost();
    }

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, true);
        GC.SuppressFinalize(this);
    }
}
