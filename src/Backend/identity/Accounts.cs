/*
 * Creates accounts as JSON records in the tree and looks them up again. A password account
 * consists of two entries, the record under its uid and an index entry that leads from the e-mail
 * address to that uid, so a lookup by address takes UidOfEmail and then Find. An anonymous account
 * has only the record.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Backend.Storage;

namespace Backend.Identity;

/// <summary>Accounts in the shared tree (see <see cref="AccountPaths"/>): created by sign-up or the admin command line.</summary>
public sealed class Accounts(ITreeStorage storage, int passwordHashIterations)
{
    /// <summary>
    /// Holds none of the characters that keys forbid, so a uid can be used as a path key as it is.
    /// </summary>
    const string UidAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    public static string NormalEmail(string email) => email.Trim().ToLowerInvariant();

    public static string NewUid() => RandomNumberGenerator.GetString(UidAlphabet, 28);

    public async Task<string> CreateAnonymousAsync()
    {
        var uid = NewUid();
        await storage.ApplyAsync([new(AccountPaths.User(uid), new JsonObject { ["role"] = Roles.User, ["anonymous"] = true, ["createdAt"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() })]);
        return uid;
    }

    /// <summary>The new account's uid, or null when the address already has an account.</summary>
    public string? CreateWithPassword(string email, string password, string role)
    {
        var uid = NewUid();
        email = NormalEmail(email);
        var record = new JsonObject
        {
            ["email"] = email,
            ["role"] = role,
            ["passwordHash"] = PasswordHash.Create(password, passwordHashIterations),
            ["createdAt"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        var index = AccountPaths.Email(email);
        // Both writes hang on the index entry being absent, which is what keeps an address to one
        // account. When it is taken, the uid and the hash already computed are dropped.
        return storage.ApplyIfAbsent(index, [new(index, JsonValue.Create(uid)), new(AccountPaths.User(uid), record)]) ? uid : null;
    }

    public string? UidOfEmail(string email) => storage.Read(AccountPaths.Email(NormalEmail(email)))?.GetValue<string>();

    public JsonObject? Find(string uid) => storage.Read(AccountPaths.User(uid)) as JsonObject;

    /// <summary>
    /// Gives "" for a missing or non-text field, such as the e-mail of an anonymous account.
    /// </summary>
    public static string Text(JsonObject account, string field) => account[field] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    /// <summary>Every account as (uid, record), for the admin listing.</summary>
    public IEnumerable<(string Uid, JsonObject Record)> All() =>
        storage.Read(AccountPaths.Root + "/users") is JsonObject users
            ? users.Where(u => u.Value is JsonObject).Select(u => (u.Key, (JsonObject)u.Value!))
            : [];
}
