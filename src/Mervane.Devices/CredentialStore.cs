using System.Security.Cryptography;
using System.Text;
using Mervane.Engine;

namespace Mervane.Devices;

/// <summary>
/// The device's protected storage for one secret per key (the credentials of automatic sign-in).
/// Values are encrypted with AES-GCM under a random key kept in an owner-only file of the private
/// data folder; the values themselves are never written in the clear nor logged.
/// </summary>
public static class CredentialStore
{
    private const string FolderName = "credentials";
    private const string KeyFileName = "device.key";
    private static readonly object Gate = new();

    public static void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            byte[] secret = LoadOrCreateKey();
            byte[] nonce = RandomNumberGenerator.GetBytes(12);
            byte[] plain = Encoding.UTF8.GetBytes(value);
            byte[] cipher = new byte[plain.Length];
            byte[] tag = new byte[16];
            using (var aes = new AesGcm(secret, 16))
            {
                aes.Encrypt(nonce, plain, cipher, tag, Encoding.UTF8.GetBytes(key));
            }

            CryptographicOperations.ZeroMemory(plain);
            byte[] blob = [.. nonce, .. tag, .. cipher];
            WriteOwnerOnly(EntryPath(key), blob);
        }
    }

    /// <summary>The stored value, or none when absent or unreadable.</summary>
    public static string? Get(string key)
    {
        lock (Gate)
        {
            string path = EntryPath(key);
            if (!File.Exists(path))
            {
                return null;
            }

            try
            {
                byte[] blob = File.ReadAllBytes(path);
                if (blob.Length < 28)
                {
                    return null;
                }

                byte[] secret = LoadOrCreateKey();
                byte[] plain = new byte[blob.Length - 28];
                using (var aes = new AesGcm(secret, 16))
                {
                    aes.Decrypt(blob.AsSpan(0, 12), blob.AsSpan(28), blob.AsSpan(12, 16), plain, Encoding.UTF8.GetBytes(key));
                }

                return Encoding.UTF8.GetString(plain);
            }
            catch (CryptographicException)
            {
                Log.Warning("A stored credential could not be read and is ignored.");
                return null;
            }
        }
    }

    public static bool Has(string key) => Get(key) is not null;

    public static void Remove(string key)
    {
        lock (Gate)
        {
            string path = EntryPath(key);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
    }

    private static string Folder()
    {
        string folder = Path.Combine(AppPaths.PrivateDataPath, FolderName);
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        return folder;
    }

    private static string EntryPath(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);

        // the key names the file only through its digest, so no key can reach outside the folder
        string name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key))).ToLowerInvariant();
        return Path.Combine(Folder(), name + ".bin");
    }

    private static byte[] LoadOrCreateKey()
    {
        string path = Path.Combine(Folder(), KeyFileName);
        if (File.Exists(path))
        {
            byte[] existing = File.ReadAllBytes(path);
            if (existing.Length == 32)
            {
                return existing;
            }
        }

        byte[] fresh = RandomNumberGenerator.GetBytes(32);
        WriteOwnerOnly(path, fresh);
        return fresh;
    }

    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        string temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(bytes);
        }

        File.Move(temporary, path, true);
    }
}
