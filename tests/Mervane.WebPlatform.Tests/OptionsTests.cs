/*
 * Checks how arguments and environment become WebPlatformOptions, and which addresses the platform
 * refuses to listen on. Parse receives the arguments and a function that looks up a variable by
 * name, so the tests supply environment values without touching the real ones. The last test goes
 * through StartAsync, because it also checks what a refusal leaves on disk.
 */
namespace Mervane.WebPlatform.Tests;

public class OptionsTests
{
    [Fact]
    public void Command_line_sets_every_option()
    {
        // --test-faults stands alone, and the other options take the argument after them. The
        // lifetime is in seconds, so 60 is one minute, and the upload size is in units of 1024 *
        // 1024 bytes.
        var options = WebPlatformOptions.Parse(
            ["--urls", "http://127.0.0.1:5080", "--dataset", "/d", "--data-dir", "/data", "--test-faults", "--demo-password", "pw", "--token-lifetime", "60", "--max-upload-mb", "2"],
            _ => null);
        Assert.Equal("http://127.0.0.1:5080", options.Url);
        Assert.Equal("/d", options.DatasetDirectory);
        Assert.Equal("/data", options.DataDirectory);
        Assert.True(options.TestFaults);
        Assert.Equal("pw", options.DemoPassword);
        Assert.Equal(TimeSpan.FromMinutes(1), options.TokenLifetime);
        Assert.Equal(2L * 1024 * 1024, options.MaxUploadBytes);
    }

    [Fact]
    public void A_dataset_without_a_data_folder_gets_a_folder_of_its_own_and_the_demo_keeps_the_default()
    {
        var demo = WebPlatformOptions.Parse([], _ => null).DataDirectory;
        var house = WebPlatformOptions.Parse(["--dataset", "/sets/open-house"], _ => null).DataDirectory;
        var again = WebPlatformOptions.Parse(["--dataset", "/sets/open-house/"], _ => null).DataDirectory;
        var other = WebPlatformOptions.Parse(["--dataset", "/sets/two-storey-house"], _ => null).DataDirectory;
        var sameName = WebPlatformOptions.Parse(["--dataset", "/elsewhere/open-house"], _ => null).DataDirectory;

        Assert.Equal(WebPlatformOptions.DefaultDataDirectory(), demo);
        // A trailing slash must not give the same dataset a second folder.
        Assert.Equal(house, again);
        // Two datasets both called open-house in different places need different folders, so the
        // name alone cannot decide; the part after "open-house-" has to differ.
        Assert.Equal(4, new[] { demo, house, other, sameName }.Distinct().Count());
        Assert.StartsWith(Path.Combine(demo, "datasets", "open-house-"), house, StringComparison.Ordinal);

        // a data folder given on the command line wins, in either order
        Assert.Equal("/data", WebPlatformOptions.Parse(["--data-dir", "/data", "--dataset", "/sets/open-house"], _ => null).DataDirectory);
    }

    [Fact]
    public void Demo_password_comes_from_the_environment_unless_the_command_line_gives_one()
    {
        Assert.Equal(WebPlatformOptions.DefaultDemoPassword, WebPlatformOptions.Parse([], _ => null).DemoPassword);
        Assert.Equal("env", WebPlatformOptions.Parse([], name => name == WebPlatformOptions.DemoPasswordVariable ? "env" : null).DemoPassword);
        // The lookup answers "env" for any variable, yet the command line's value wins.
        Assert.Equal("cli", WebPlatformOptions.Parse(["--demo-password", "cli"], _ => "env").DemoPassword);
    }

    /// <summary>
    /// In order: an unknown option, a missing value, a negative lifetime, a size that is not a
    /// number and an empty password.
    /// </summary>
    [Theory]
    [InlineData("--unknown")]
    [InlineData("--urls")]
    [InlineData("--token-lifetime", "-5")]
    [InlineData("--max-upload-mb", "big")]
    [InlineData("--demo-password", "")]
    public void Bad_command_lines_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => WebPlatformOptions.Parse(args, _ => null));

    /// <summary>
    /// In order: every interface, a local network address, https, and an address without a scheme.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.10:8080")]
    [InlineData("https://127.0.0.1:0")]
    [InlineData("127.0.0.1:8080")]
    public async Task Only_plain_http_on_loopback_is_listened_on(string url)
    {
        var data = Path.Combine(Path.GetTempPath(), "mervane-webplatform-tests", Guid.NewGuid().ToString("N"));
        await Assert.ThrowsAsync<ArgumentException>(() => WebPlatformApp.StartAsync(new WebPlatformOptions { Url = url, DataDirectory = data }));
        // The refusal must come before the data folder is created, so a bad address leaves nothing
        // on disk.
        Assert.False(Directory.Exists(data));
    }
}
