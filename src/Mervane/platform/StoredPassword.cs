using Mervane.Devices;

namespace Mervane.Platform;

/// <summary>
/// The password automatic sign-in needs, kept in the device's protected credential storage as one
/// entry; it is never written to the configuration row, in clear text or to the log.
/// </summary>
internal static class StoredPassword
{
    private const string Key = "mervane.autologin.password";

    /// <summary>The stored password, or the empty text when there is none.</summary>
    public static string Get() => CredentialStore.Get(Key) ?? string.Empty;

    /// <summary>Stores the password; the empty text removes the entry.</summary>
    public static void Set(string? password)
    {
        if (string.IsNullOrEmpty(password))
        {
            CredentialStore.Remove(Key);
        }
        else
        {
            CredentialStore.Set(Key, password);
        }
    }
}
