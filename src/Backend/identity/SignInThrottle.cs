using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Storage;

namespace Backend.Identity;

/// <summary>
/// Slows guessing: after <see cref="FreeFailures"/> failed sign-ins of one account, or
/// <see cref="FreeFailuresPerAddress"/> from one address (a school's pupils may share one), further attempts are
/// refused for a wait that doubles with each failure (1 s, 2 s, 4 s... at most 15 minutes). A success clears the
/// account's count; a count whose last failure is older than the longest wait starts again. The counts are kept in
/// the storage, so a restart does not clear them and every server process sharing a database counts together.
/// </summary>
public sealed class SignInThrottle(ITreeStorage storage, TimeProvider clock)
{
    public const int FreeFailures = 5;
    public const int FreeFailuresPerAddress = 50;
    static readonly TimeSpan longestWait = TimeSpan.FromMinutes(15);

    static string AccountEntry(string account) => Entry("account:" + account);

    static string AddressEntry(string address) => Entry("address:" + address);

    static string Entry(string key) => $"{AccountPaths.Root}/throttle/{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))}";

    public bool IsBlocked(string account, string address) => Blocked(AccountEntry(account)) || Blocked(AddressEntry(address));

    bool Blocked(string entry) => Milliseconds(storage.Read(entry), "blockedUntil") > clock.GetUtcNow().ToUnixTimeMilliseconds();

    public void Failed(string account, string address)
    {
        storage.Update(AccountEntry(account), entry => Next(entry, FreeFailures));
        storage.Update(AddressEntry(address), entry => Next(entry, FreeFailuresPerAddress));
    }

    JsonNode Next(JsonNode? entry, int free)
    {
        var now = clock.GetUtcNow();
        var stale = Milliseconds(entry, "lastFailureAt") < (now - longestWait).ToUnixTimeMilliseconds();
        var failures = (stale ? 0 : Milliseconds(entry, "failures")) + 1;
        var blockedUntil = failures < free ? 0 : (now + TimeSpan.FromSeconds(Math.Min(Math.Pow(2, failures - free), longestWait.TotalSeconds))).ToUnixTimeMilliseconds();
        return new JsonObject { ["failures"] = failures, ["blockedUntil"] = blockedUntil, ["lastFailureAt"] = now.ToUnixTimeMilliseconds() };
    }

    static long Milliseconds(JsonNode? entry, string field) => entry?[field] is JsonValue value && value.TryGetValue<long>(out var number) ? number : 0;

    public void Succeeded(string account) => storage.Apply([new(AccountEntry(account), null)]);
}
