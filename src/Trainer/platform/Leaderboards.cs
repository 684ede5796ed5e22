using Engine;

namespace Trainer.Platform;

/// <summary>
/// The run's leaderboard service, one persistent object found by type: games report their scores here and the
/// end panel reads the kept scores. This build keeps the boards on the device, in the persistent data folder.
/// </summary>
public sealed class Leaderboards : MonoBehaviour, ILeaderboardService
{
    LocalLeaderboard? local;

    /// <summary>The run's leaderboards, created (persistent) when first asked for.</summary>
    public static Leaderboards GetInstance()
    {
        var found = FindObjectOfType<Leaderboards>();
        if (found != null) return found;
        var holder = new GameObject("Leaderboards");
        DontDestroyOnLoad(holder);
        return holder.AddComponent<Leaderboards>();
    }

    public LocalLeaderboard Local => local ??= new LocalLeaderboard(Application.persistentDataPath);

    public void ReportScore(string leaderboardId, long score, Action<bool>? done = null) => Local.ReportScore(leaderboardId, score, done);
}
