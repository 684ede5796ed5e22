/*
 * Create writes the scheme, iteration count and salt beside the hash, and Verify reads them back,
 * so hashes made with an earlier iteration setting still verify.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Backend.Identity;

/// <summary>Passwords kept only as "pbkdf2-sha256$iterations$salt$hash" (PBKDF2-HMAC-SHA256, 16-byte salt).</summary>
public static class PasswordHash
{
    const string Scheme = "pbkdf2-sha256";

    public static string Create(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // A stored value of another shape, an empty one included, counts as a wrong password.
        // NumberStyles.None accepts digits only, without sign or spaces.
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations)) return false;
        var expected = Convert.FromBase64String(parts[3]);
        // Derives as many bytes as were stored, because the comparison fails on unequal lengths.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Convert.FromBase64String(parts[2]), iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
