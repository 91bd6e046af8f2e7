using System.Security.Cryptography;
using System.Text;
using Mervane.Engine;

namespace Mervane.Devices;

/// <summary>
/// The device's protected storage for one secret per key (the credentials of automatic sign-in).
/// Values are encrypted with AES-GCM in the private data folder, under a random key kept apart from them: in
/// the desktop's secret service when the session has an unlocked keyring, otherwise (the fallback) in an
/// owner-only file of the data folder. The log says which. Values are never written in the clear nor logged.
/// </summary>
public static class CredentialStore
{
    /// <summary>Environment variable that turns the secret service off when "0" (the tests run the fallback).</summary>
    public const string SecretServiceVariable = "MERVANE_SECRET_SERVICE";

    private const string FolderName = "credentials";
    private const string KeyFileName = "device.key";
    private static readonly object Gate = new();
    private static (string Folder, byte[] Key, bool InSecretService)? _key;

    /// <summary>Whether the key may be kept in the desktop's secret service (else always the owner-only file).</summary>
    public static bool UseSecretService { get => W.UseSecretService; set => W.UseSecretService = value; }

    /// <summary>Whether the key in use is kept in the desktop's secret service (false: the owner-only file).</summary>
    public static bool KeyInSecretService
    {
        get
        {
            lock (Gate)
            {
                _ = LoadOrCreateKey();
                return _key!.Value.InSecretService;
            }
        }
    }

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
                if (Decrypt(secret, blob, key) is { } plain)
                {
                    return plain;
                }

                // written under the file's key while the secret service was not there: read once, then moved under the service's key
                if (_key!.Value.InSecretService && ReadKeyFile() is { } fileKey && Decrypt(fileKey, blob, key) is { } moved)
                {
                    Set(key, moved);
                    DeleteKeyFile();
                    return moved;
                }

                Log.Warning("A stored credential could not be read and is ignored.");
                return null;
            }
            catch (IOException e)
            {
                Log.Warning("A stored credential could not be read and is ignored: " + e.Message);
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

    private static string? Decrypt(byte[] secret, byte[] blob, string key)
    {
        byte[] plain = new byte[blob.Length - 28];
        try
        {
            using var aes = new AesGcm(secret, 16);
            aes.Decrypt(blob.AsSpan(0, 12), blob.AsSpan(28), blob.AsSpan(12, 16), plain, Encoding.UTF8.GetBytes(key));
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    // The key of this data folder, looked up once per run: from the secret service when it is there (a key file
    // left by an earlier run moves into it), else from the owner-only file.
    private static byte[] LoadOrCreateKey()
    {
        string folder = Folder();
        if (_key is { } known && known.Folder == folder)
        {
            return known.Key;
        }

        byte[]? fileKey = ReadKeyFile();
        if (UseSecretService)
        {
            var attributes = new Dictionary<string, string>
            {
                ["application"] = "Mervane",
                ["purpose"] = "credential-key",
                ["data-folder"] = Path.GetFullPath(folder),
            };
            byte[]? kept = SecretService.GetOrCreate(attributes, "Mervane : clé des identifiants enregistrés", () => fileKey ?? RandomNumberGenerator.GetBytes(32));
            if (kept is { Length: 32 })
            {
                if (fileKey is not null && CryptographicOperations.FixedTimeEquals(kept, fileKey))
                {
                    DeleteKeyFile();
                }

                Log.Info("Credential key kept in the desktop's secret service");
                _key = (folder, kept, true);
                return kept;
            }
        }

        byte[] key = fileKey ?? RandomNumberGenerator.GetBytes(32);
        if (fileKey is null)
        {
            WriteOwnerOnly(Path.Combine(folder, KeyFileName), key);
        }

        Log.Info("Credential key kept in an owner-only file of the data folder (no secret service in use)");
        _key = (folder, key, false);
        return key;
    }

    private static byte[]? ReadKeyFile()
    {
        string path = Path.Combine(Folder(), KeyFileName);
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] existing = File.ReadAllBytes(path);
        return existing.Length == 32 ? existing : null;
    }

    private static void DeleteKeyFile()
    {
        try
        {
            File.Delete(Path.Combine(Folder(), KeyFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The credential key file could not be removed after its move into the secret service: " + e.Message);
        }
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

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public bool UseSecretService = Environment.GetEnvironmentVariable(SecretServiceVariable) != "0";
    }
}
