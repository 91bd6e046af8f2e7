using Mervane.Engine;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mervane.Platform;

/// <summary>
/// The offline sign-in verifier of a password: PBKDF2-SHA256 of its UTF-8 bytes with a random salt,
/// written "pbkdf2-sha256$iterations$salt$hash" (base64) so that the iteration count can be raised later.
/// </summary>
public static class PasswordVerifier
{
    public const string Scheme = "pbkdf2-sha256";
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    /// <summary>Iterations of new verifiers; older verifiers keep the count they were made with.</summary>
    public static int Iterations { get => W.Iterations; set => W.Iterations = value; }

    /// <summary>Smallest count a verifier may carry to be trusted.</summary>
    public const int MinimumIterations = 100_000;

    public static string Create(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        int iterations = Math.Max(Iterations, MinimumIterations);
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Derive(password, salt, iterations);
        return Scheme + "$" + iterations.ToString(CultureInfo.InvariantCulture) + "$" + Convert.ToBase64String(salt) + "$" + Convert.ToBase64String(hash);
    }

    /// <summary>True when <paramref name="verifier"/> is a well-formed verifier of <paramref name="password"/>.</summary>
    public static bool Verify(string? password, string? verifier)
    {
        if (password is null || !TryRead(verifier, out int iterations, out byte[] salt, out byte[] expected))
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);
    }

    /// <summary>True when the verifier was made with fewer iterations than new ones get.</summary>
    public static bool NeedsUpgrade(string? verifier) =>
        !TryRead(verifier, out int iterations, out _, out _) || iterations < Math.Max(Iterations, MinimumIterations);

    /// <summary>Compares two stored verifier texts in constant time for texts of equal length.</summary>
    public static bool SameVerifier(string? left, string? right)
    {
        if (string.IsNullOrEmpty(left) || string.IsNullOrEmpty(right))
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(left), Encoding.UTF8.GetBytes(right));
    }

    private static byte[] Derive(string password, byte[] salt, int iterations)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(password);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(bytes, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    private static bool TryRead(string? verifier, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = [];
        hash = [];
        string[] parts = (verifier ?? string.Empty).Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations)
            || iterations < MinimumIterations)
        {
            return false;
        }

        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }

        return salt.Length >= SaltBytes && hash.Length == HashBytes;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public int Iterations = 210_000;
    }
}
