/*
 * Checks the credential store, the filter on web addresses and the forcing of network
 * reachability. xUnit builds a new instance for each test case, so each one gets its own temporary
 * folder, set as the private data path, and its own world on a manual clock. Dispose ends the
 * world first and deletes the folder last. The path, browser and reachability overrides are
 * static, so a value set by one test is seen by the code of the whole process.
 */
using System.Text;
using Mervane.Devices;
using Mervane.Engine;

namespace Mervane.Devices.Tests;

public sealed class DeviceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mervane-devices-").FullName;
    private readonly World _world = new(new ManualClock());

    public DeviceTests() => AppPaths.PrivateDataOverride = _folder;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Credentials_round_trip_encrypted_in_owner_only_files_and_can_be_removed()
    {
        const string secret = "Mot-de-passe très secret 42";
        CredentialStore.Set("password", secret);
        Assert.Equal(secret, CredentialStore.Get("password"));
        Assert.Null(CredentialStore.Get("other"));

        // Takes in whatever the store wrote, the key file as well as the entries. Decoding as
        // UTF-8 matters because the secret has an accented letter: stored in plain UTF-8 it would
        // be found.
        foreach (string file in Directory.GetFiles(_folder, "*", SearchOption.AllDirectories))
        {
            Assert.DoesNotContain(secret, Encoding.UTF8.GetString(File.ReadAllBytes(file)), StringComparison.Ordinal);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        CredentialStore.Remove("password");
        Assert.False(CredentialStore.Has("password"));
    }

    [Fact]
    public void The_tests_keep_the_credential_key_in_the_fallback_file_and_the_log_says_so()
    {
        var logged = new List<string>();
        // A named local function, so that the same handler can be taken off again; the static
        // event would otherwise keep it after the test.
        void OnLog(LogEntry e) => logged.Add(e.Message);
        Log.MessageReceived += OnLog;
        try
        {
            Assert.False(CredentialStore.UseSecretService);
            CredentialStore.Set("password", "abc");
            Assert.False(CredentialStore.KeyInSecretService);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        Assert.True(File.Exists(Path.Combine(_folder, "credentials", "device.key")));
        Assert.Contains("Credential key kept in an owner-only file of the data folder (no secret service in use)", logged);
    }

    [Fact]
    public void Tampered_credential_reads_as_absent()
    {
        CredentialStore.Set("password", "abc");
        string entry = Directory.GetFiles(Path.Combine(_folder, "credentials"), "*.bin").Single();
        byte[] bytes = File.ReadAllBytes(entry);
        // XOR with 0xFF flips each bit of the last byte, so the content surely changes while the
        // length stays. Get must then give null, not an exception or altered text.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(entry, bytes);
        Assert.Null(CredentialStore.Get("password"));
    }

    [Theory]
    [InlineData("https://example.org/aide", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string address, bool opened)
    {
        // Stays null unless Open hands an address to the override, so a refusal is checked both by
        // the return value and by nothing having been passed on.
        Uri? seen = null;
        Browser.OpenOverride = u => seen = u;
        Assert.Equal(opened, Browser.Open(address));
        Assert.Equal(opened, seen is not null);
    }

    [Fact]
    public void Reachability_can_be_forced()
    {
        NetworkReachability.Override(() => Reachability.NotReachable);
        Assert.False(NetworkReachability.IsReachable);
        // Null takes the forced answer away, and the reading comes from the machine again.
        NetworkReachability.Override(null);
        Assert.True(NetworkReachability.IsReachable); // loopback is always up here
    }
}
