using System.Security.Cryptography;
using System.Text.Json;

namespace Backend.Identity;

/// <summary>
/// ID tokens: base64url(payload) "." base64url(HMAC-SHA256(payload)), the payload carrying the user id, role and
/// expiry. The key comes from the settings or from a file generated into the data folder; never from the code.
/// </summary>
public sealed class IdTokens(byte[] signingKey, TimeSpan lifetime, TimeProvider clock)
{
    public TimeSpan Lifetime { get; } = lifetime;

    public static IdTokens FromSettings(BackendSettings settings, TimeProvider clock)
    {
        var key = settings.TokenSigningKey.Length > 0 ? settings.TokenSigningKey : SecretFile.ReadOrCreate(settings.DataFolder, "token-signing.key", 32);
        var bytes = SecretFile.FromBase64Url(key);
        if (bytes.Length < 32) throw new InvalidOperationException("The token signing key must be at least 32 bytes (base64).");
        return new IdTokens(bytes, TimeSpan.FromSeconds(settings.IdTokenLifetimeSeconds), clock);
    }

    public string Issue(SignedInUser user)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload(user.Uid, user.Role, clock.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds()));
        return SecretFile.Base64Url(payload) + "." + SecretFile.Base64Url(HMACSHA256.HashData(signingKey, payload));
    }

    /// <summary>The user a token names, or null when it is malformed, forged or expired.</summary>
    public SignedInUser? Verify(string token)
    {
        var dot = token.IndexOf('.');
        if (dot <= 0) return null;
        try
        {
            var payload = SecretFile.FromBase64Url(token[..dot]);
            var signature = SecretFile.FromBase64Url(token[(dot + 1)..]);
            if (!CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(signingKey, payload))) return null;
            var claims = JsonSerializer.Deserialize<Payload>(payload);
            if (claims is null || claims.exp <= clock.GetUtcNow().ToUnixTimeSeconds()) return null;
            return new SignedInUser(claims.uid, claims.role);
        }
        catch (Exception e) when (e is FormatException or JsonException) { return null; }
    }

    sealed record Payload(string uid, string role, long exp);

}
