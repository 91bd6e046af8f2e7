namespace Mervane.WebPlatform.Tests;

public class OptionsTests
{
    [Fact]
    public void Command_line_sets_every_option()
    {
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
    public void Demo_password_comes_from_the_environment_unless_the_command_line_gives_one()
    {
        Assert.Equal(WebPlatformOptions.DefaultDemoPassword, WebPlatformOptions.Parse([], _ => null).DemoPassword);
        Assert.Equal("env", WebPlatformOptions.Parse([], name => name == WebPlatformOptions.DemoPasswordVariable ? "env" : null).DemoPassword);
        Assert.Equal("cli", WebPlatformOptions.Parse(["--demo-password", "cli"], _ => "env").DemoPassword);
    }

    [Theory]
    [InlineData("--unknown")]
    [InlineData("--urls")]
    [InlineData("--token-lifetime", "-5")]
    [InlineData("--max-upload-mb", "big")]
    [InlineData("--demo-password", "")]
    public void Bad_command_lines_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => WebPlatformOptions.Parse(args, _ => null));

    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.10:8080")]
    [InlineData("https://127.0.0.1:0")]
    [InlineData("127.0.0.1:8080")]
    public async Task Only_plain_http_on_loopback_is_listened_on(string url)
    {
        var data = Path.Combine(Path.GetTempPath(), "mervane-webplatform-tests", Guid.NewGuid().ToString("N"));
        await Assert.ThrowsAsync<ArgumentException>(() => WebPlatformApp.StartAsync(new WebPlatformOptions { Url = url, DataDirectory = data }));
        Assert.False(Directory.Exists(data));
    }
}
