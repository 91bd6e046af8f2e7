using Mervane.Engine;
using Mervane.Devices;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using SQLite;

namespace Mervane.Store;

/// <summary>An account of the web platform as stored on the device.</summary>
public sealed class User : DatabaseObject
{
    /// <summary>What an account may do.</summary>
    public enum UserRole
    {
        Admin = 0,
        User = 1,
    }

    public string? email { get; set; }

    public string? firstName { get; set; }

    public string? lastName { get; set; }

    /// <summary>"1" for an administrator; anything else, or none, for a plain user.</summary>
    public string? role { get; set; }

    /// <summary>MD5 text of the password, compared by the offline sign-in.</summary>
    public string? encryptedPassword { get; set; }

    /// <summary>Derived from <see cref="role"/> by <see cref="initUserRole"/>; none until then.</summary>
    [JsonIgnore]
    public UserRole? userRole;

    /// <summary>The user was signed in offline from the stored row.</summary>
    [JsonIgnore]
    public bool fromDB;

    public void initUserRole() => userRole = role == "1" ? UserRole.Admin : UserRole.User;

    public bool isAdmin()
    {
        if (userRole is null)
        {
            initUserRole();
        }

        return userRole == UserRole.Admin;
    }

    public override void InitFromJson(JToken json)
    {
        base.InitFromJson(json);
        initUserRole();
    }
}

/// <summary>
/// Who is signed in, as far as the records need to know (the download state of views hangs on the role).
/// The platform client sets <see cref="Provider"/> to give its signed-in user; with none, nobody is signed in.
/// </summary>
public static class SignedInUser
{
    public static Func<User?> Provider { get => W.Provider; set => W.Provider = value; }

    public static bool IsAdmin => Provider()?.isAdmin() ?? false;

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Func<User?> Provider = static () => null;
    }
}

/// <summary>
/// The device's single configuration row: the last login, the MD5 text of its password for the offline
/// sign-in, the user of the last online sign-in and the interface language.
/// <para>
/// The password that automatic sign-in needs is never in the row: <see cref="password"/> reads and writes one
/// entry of the protected credential storage, and the row's "password" column is always written empty.
/// </para>
/// </summary>
public sealed class MervaneConfiguration : DatabaseObject
{
    /// <summary>Name of the single credential entry of the device.</summary>
    public const string PasswordEntry = "autologin-password";

    public string? login { get; set; }

    /// <summary>
    /// The stored "password" column: always written empty and never read back, so that a file written before
    /// (or by hand) cannot bring a password into memory from the database.
    /// </summary>
    [Column("password"), JsonIgnore]
    public string storedPassword
    {
        get => string.Empty;
        set
        {
        }
    }

    /// <summary>
    /// The password of automatic sign-in, in the protected credential storage: setting it writes the entry,
    /// setting it empty (or none) removes it, reading it reads the entry (empty when there is none).
    /// Not a column, not compared, not written to JSON or to the log form of the row.
    /// </summary>
    [Ignore, JsonIgnore, Secret]
    public string password
    {
        get => CredentialStore.Get(PasswordEntry) ?? string.Empty;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                CredentialStore.Remove(PasswordEntry);
            }
            else
            {
                CredentialStore.Set(PasswordEntry, value);
            }
        }
    }

    public string? encryptedPassword { get; set; }

    /// <summary>Id of the user of the last successful online sign-in; empty until the first one.</summary>
    public string? userLoggedId { get; set; }

    public int cameraMode { get; set; }

    /// <summary>The interface language by its English name ("French").</summary>
    public string? language { get; set; }

    /// <summary>
    /// The device's configuration row, repaired: with several rows the first one with an id stays and every later
    /// one with an id is deleted; a single row is used as it is; with none, or when no row has an id, a new row is
    /// made and saved (in the last case after deleting the rows read).
    /// </summary>
    public static MervaneConfiguration LoadOrRepair()
    {
        List<MervaneConfiguration> rows = DatabaseHandler.Instance.GetAll<MervaneConfiguration>();
        if (rows.Count == 1)
        {
            return rows[0];
        }

        MervaneConfiguration? kept = null;
        foreach (MervaneConfiguration row in rows)
        {
            if (string.IsNullOrEmpty(row.id))
            {
                continue;
            }

            if (kept is null)
            {
                kept = row;
            }
            else
            {
                row.delete();
            }
        }

        if (kept is not null)
        {
            return kept;
        }

        if (rows.Count > 0)
        {
            Engine.Log.Error("No MervaneConfiguration (null)");
            foreach (MervaneConfiguration row in rows)
            {
                row.delete();
            }
        }

        var fresh = new MervaneConfiguration();
        fresh.save(false);
        return fresh;
    }
}
