/*
 * Derives a Base64 hash and salt from a password and checks a later password by repeating the
 * derivation; the iteration count is in neither text, so the caller must keep it with them.
 */
using System.Security.Cryptography;

namespace Mervane.WebPlatform.Storage;

/// <summary>Salted PBKDF2 (HMAC-SHA-256) password hashes.</summary>
internal static class PasswordHash
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static (string Hash, string Salt) Create(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return (Convert.ToBase64String(hash), Convert.ToBase64String(salt));
    }

    public static bool Verify(string password, string hash, string salt, int iterations)
    {
        byte[] expected, saltBytes;
        try
        {
            expected = Convert.FromBase64String(hash);
            saltBytes = Convert.FromBase64String(salt);
        }
        catch (FormatException)
        {
            // Stored text that is not Base64 counts as a failed match, not an error.
            return false;
        }

        // Taking the length from the stored hash gives both arrays equal length.
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, saltBytes, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
