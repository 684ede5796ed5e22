using System.Collections.Concurrent;

namespace Backend.Identity;

/// <summary>
/// Slows guessing: after <see cref="FreeFailures"/> failed sign-ins of one account, or
/// <see cref="FreeFailuresPerAddress"/> from one address (a school's pupils may share one), further attempts are
/// refused for a wait that doubles with each failure (1 s, 2 s, 4 s... at most 15 minutes). A success clears the
/// account's count.
/// </summary>
public sealed class SignInThrottle(TimeProvider clock)
{
    public const int FreeFailures = 5;
    public const int FreeFailuresPerAddress = 50;
    static readonly TimeSpan longestWait = TimeSpan.FromMinutes(15);
    readonly ConcurrentDictionary<string, (int Failures, DateTimeOffset BlockedUntil)> entries = new();

    public bool IsBlocked(string account, string address) => Blocked("account:" + account) || Blocked("address:" + address);

    bool Blocked(string key) => entries.TryGetValue(key, out var entry) && entry.BlockedUntil > clock.GetUtcNow();

    public void Failed(string account, string address)
    {
        entries.AddOrUpdate("account:" + account, _ => Next(0, FreeFailures), (_, entry) => Next(entry.Failures, FreeFailures));
        entries.AddOrUpdate("address:" + address, _ => Next(0, FreeFailuresPerAddress), (_, entry) => Next(entry.Failures, FreeFailuresPerAddress));
    }

    (int, DateTimeOffset) Next(int failures, int free)
    {
        failures++;
        if (failures < free) return (failures, DateTimeOffset.MinValue);
        var wait = TimeSpan.FromSeconds(Math.Min(Math.Pow(2, failures - free), longestWait.TotalSeconds));
        return (failures, clock.GetUtcNow() + wait);
    }

    public void Succeeded(string account) => entries.TryRemove("account:" + account, out _);
}
