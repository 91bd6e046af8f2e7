/*
 * Checks how the account records are kept: the role of a user, the password of the configuration
 * and the single configuration row. The records go through the store, while ReadPasswordColumn and
 * ExecuteRaw use a connection of their own to see or change the column behind the record class.
 * That is needed because the password property does not show what the column holds.
 */
using System.Text;
using Mervane.Store;
using Mervane.Tests.Store;

namespace Mervane.Tests.Records;

public sealed class AccountTests : StoreTest
{
    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("01", false)]
    [InlineData(null, false)]
    public void Only_role_1_is_an_administrator_whether_read_from_json_or_from_the_store(string? role, bool admin)
    {
        // For null the property is left out of the JSON altogether.
        string json = role is null ? """{"id":"u"}""" : "{\"id\":\"u\",\"role\":\"" + role + "\"}";
        User parsed = DatabaseObject.ParseToDatabaseObject<User>(json);
        Assert.Equal(admin ? User.UserRole.Admin : User.UserRole.User, parsed.userRole);

        parsed.save(false);
        User stored = Store.GetOne<User>(u => u.id == "u")!;
        // userRole is set when parsing but is not stored, so isAdmin has to give the right answer
        // on a record where it is null.
        Assert.Null(stored.userRole);
        Assert.Equal(admin, stored.isAdmin());
    }

    [Fact]
    public void The_password_lives_only_in_an_owner_only_encrypted_entry_and_is_removed_by_emptying_it()
    {
        const string secret = "Admin-2024!";
        var configuration = new MervaneConfiguration { login = "admin@chantier.test", encryptedPassword = "HASH" };
        configuration.password = secret;
        configuration.save(false);

        MervaneConfiguration stored = Store.GetAll<MervaneConfiguration>().Single();
        // The record read back knows the password although its column is empty, so the value comes
        // from the credentials folder.
        Assert.Equal(secret, stored.password);
        Assert.DoesNotContain(secret, configuration.ToJSON(), StringComparison.Ordinal);
        // Checked apart from ToJSON, because code that serializes the object directly must not
        // write the password either.
        Assert.DoesNotContain(secret, Newtonsoft.Json.JsonConvert.SerializeObject(configuration), StringComparison.Ordinal);
        // The column still exists in the table; what matters is that it holds an empty text.
        Assert.Contains("password", Store.ColumnNames("MervaneConfiguration"));
        Assert.Equal([string.Empty], ReadPasswordColumn());

        // Closes the store before its files are read as raw bytes, so that the search covers the
        // database as it is left on disk.
        DatabaseHandler.ForceDispose();
        byte[] secretBytes = Encoding.UTF8.GetBytes(secret);
        foreach (string file in Directory.EnumerateFiles(DataPath, "*", SearchOption.AllDirectories))
        {
            Assert.False(Contains(File.ReadAllBytes(file), secretBytes), file + " holds the password");
        }

        string[] credentialFiles = Directory.GetFiles(Path.Combine(DataPath, "credentials"));
        // Two files while a password is set and one after it is emptied: emptying removes the file
        // of the entry and leaves the other.
        Assert.Equal(2, credentialFiles.Length);
        // On Windows the condition is false for each file, so the loop has nothing to check.
        foreach (string file in credentialFiles.Where(_ => !OperatingSystem.IsWindows()))
        {
#pragma warning disable CA1416 // owner-only modes are checked where the platform has them
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
#pragma warning restore CA1416
        }

        configuration.password = string.Empty;
        // Emptying takes effect at once, without a call to save.
        Assert.Equal(string.Empty, configuration.password);
        Assert.Single(Directory.GetFiles(Path.Combine(DataPath, "credentials")));
    }

    [Fact]
    public void A_password_written_in_the_column_by_an_older_file_is_never_read_back_and_is_blanked_on_save()
    {
        var configuration = new MervaneConfiguration();
        configuration.save(false);
        // Goes round the record class, which would not put a clear password in the column itself.
        ExecuteRaw("update MervaneConfiguration set password = 'clear-text'");

        MervaneConfiguration stored = Store.GetAll<MervaneConfiguration>().Single();
        // The column is not used as a fallback when there is no credential entry; the save that
        // follows overwrites the old text.
        Assert.Equal(string.Empty, stored.password);
        stored.save(false);
        Assert.Equal([string.Empty], ReadPasswordColumn());
    }

    [Fact]
    public void The_configuration_is_repaired_to_one_row()
    {
        // With an empty store a configuration is created and saved, so there is one row from the
        // start.
        MervaneConfiguration fresh = MervaneConfiguration.LoadOrRepair();
        Assert.Equal(fresh.id, Store.GetAll<MervaneConfiguration>().Single().id);

        new MervaneConfiguration { id = "second", login = "b" }.save(false);
        List<MervaneConfiguration> rows = Store.GetAll<MervaneConfiguration>();
        MervaneConfiguration kept = MervaneConfiguration.LoadOrRepair();
        // With several rows the first one the store returns is kept and the others are deleted.
        Assert.Equal(rows[0].id, kept.id);
        Assert.Equal([kept.id], Store.GetAll<MervaneConfiguration>().Select(c => c.id));

        ExecuteRaw("update MervaneConfiguration set id = ''");
        Assert.Equal(string.Empty, MervaneConfiguration.LoadOrRepair().id);
        Assert.Single(Store.GetAll<MervaneConfiguration>());
    }

    /// <summary>
    /// Returns one value per row, so comparing with a one-item list also proves that there is a
    /// single row.
    /// </summary>
    private static List<string> ReadPasswordColumn()
    {
        using var connection = new SQLite.SQLiteConnection(Store.DatabasePath);
        return connection.QueryScalars<string>("select password from MervaneConfiguration");
    }

    private static void ExecuteRaw(string sql)
    {
        using var connection = new SQLite.SQLiteConnection(Store.DatabasePath);
        connection.Execute(sql);
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
