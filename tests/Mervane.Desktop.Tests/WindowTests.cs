using Mervane.Engine;
using Mervane.Host;
using StbImageSharp;

namespace Mervane.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "mervane-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    [Fact]
    public void Window_shows_the_interface_over_the_clear_colour_and_quits_cleanly_after_the_frames()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        string shot = Path.Combine(_temp, "shots", "window.png");
        string data = Path.Combine(_temp, "data");

        DesktopProgram.Result run = DesktopProgram.Run(["--frames", "30", "--screenshot", shot, "--data-dir", data]);

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + ":\n" + run.Output);
        Assert.True(Directory.Exists(data), "the private data folder given by --data-dir was not created");
        ImageResult image;
        using (FileStream file = File.OpenRead(shot))
        {
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        }

        Assert.Equal((1280, 800), (image.Width, image.Height));
        Color32 background = HostWindow.DefaultClearColor.ToColor32();
        int interfacePixels = 0;
        int versionText = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                int i = ((y * image.Width) + x) * 4;
                bool isBackground = Near(image.Data[i], background.r) && Near(image.Data[i + 1], background.g) && Near(image.Data[i + 2], background.b);
                interfacePixels += isBackground ? 0 : 1;
                if (x >= image.Width - 200 && y >= image.Height - 30 && !isBackground)
                {
                    versionText++;
                }
            }
        }

        // the interface (with the sign-in panel, nobody being signed in) covers the window; the version label sits in the bottom-right corner
        Assert.True(interfacePixels > 100_000, $"only {interfacePixels} pixels of interface");
        Assert.True(versionText > 50, $"only {versionText} pixels of text in the version corner");
    }

    [Fact]
    public void Without_a_display_the_program_fails_with_a_message()
    {
        DesktopProgram.Result run = DesktopProgram.Run(["--frames", "1", "--data-dir", Path.Combine(_temp, "data")], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("Impossible d'ouvrir la fenêtre / could not open the window", run.Output, StringComparison.Ordinal);
        Assert.Contains("DISPLAY", run.Output, StringComparison.Ordinal);
    }

    private static bool Near(byte a, byte b) => Math.Abs(a - b) <= 2;
}
