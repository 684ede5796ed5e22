namespace Trainer.Cloud;

/// <summary>
/// The answer of a sign-in, sign-up or token exchange: the user's id, e-mail and the ID token later requests carry,
/// with the single-use refresh token that buys the next ID token and the time that exchange is due (three quarters
/// into the ID token's lifetime; null when the answer gave no lifetime).
/// </summary>
public sealed record CloudSession(string localId, string email, string idToken, string refreshToken = "", DateTimeOffset? renewAt = null)
{
    public static DateTimeOffset? RenewTime(long expiresInSeconds) =>
        expiresInSeconds > 0 ? DateTimeOffset.UtcNow.AddSeconds(expiresInSeconds * 0.75) : null;
}
