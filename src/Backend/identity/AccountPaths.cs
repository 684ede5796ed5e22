using System.Security.Cryptography;
using System.Text;

namespace Backend.Identity;

/// <summary>
/// Where accounts live in the shared tree: under a root whose name holds a '.', which no database request can name,
/// so neither rules nor clients ever reach it.
/// </summary>
public static class AccountPaths
{
    public const string Root = ".identity";

    public static string User(string uid) => $"{Root}/users/{uid}";

    /// <summary>The e-mail index entry (holding the uid); keyed by a digest since addresses hold '.', '/' and more.</summary>
    public static string Email(string email) => $"{Root}/emails/{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(email.Trim().ToLowerInvariant())))}";

    public static string RefreshToken(string token) => $"{Root}/refreshTokens/{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)))}";
}
