/*
 * Runs the desktop program through DesktopProgram and judges it from outside, by its exit code,
 * its output, the data folder and the screenshot it leaves. One test starts it with an empty data
 * folder for 30 frames, decodes the shot and samples pixels at fixed points against the theme's
 * colours. The other starts it with DISPLAY set to null and expects a failure that names the
 * variable. Both put their files under a temporary folder that Dispose deletes.
 */
using Mervane.Engine;
using Mervane.Host;
using StbImageSharp;

namespace Mervane.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a folder of its own. Only the path
    /// is made here; the folder may never exist, hence the check in Dispose.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "mervane-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    [Fact]
    public void First_start_shows_the_sign_in_panel_with_the_version_text_and_quits_cleanly_after_the_frames()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        string shot = Path.Combine(_temp, "shots", "window.png");
        string data = Path.Combine(_temp, "data");

        DesktopProgram.Result run = DesktopProgram.Run(["--frames", "30", "--screenshot", shot, "--data-dir", data]);

        // Checked before the shot is opened, so that a failed run is reported with the program's
        // output rather than as a missing file.
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + ":\n" + run.Output);
        Assert.True(Directory.Exists(data), "the private data folder given by --data-dir was not created");
        ImageResult image;
        using (FileStream file = File.OpenRead(shot))
        {
            // Asking for RGBA gives four bytes a pixel whatever the file holds, which the index in
            // Pixel relies on.
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        }

        // The points sampled below hold only for this size.
        Assert.Equal((1280, 800), (image.Width, image.Height));
        Color32 Pixel(int x, int y)
        {
            // For (100, 400): (400 * 1280 + 100) * 4 = 2048400.
            int i = ((y * image.Width) + x) * 4; // rows top first
            return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], 255);
        }

        // nobody is signed in on a new device: the sign-in card stands in the middle of the page
        Color32 page = Pixel(100, 400);
        Assert.True(IsNear(page, UiThemeColours.Background), "page background is " + page);
        Assert.True(IsNear(Pixel(430, 250), UiThemeColours.Surface), "no white card in the middle: " + Pixel(430, 250));
        // the button is the theme's primary blue, shaded by its colour block
        Color32 button = Pixel(462, 420);
        Assert.True(Math.Abs(button.r - UiThemeColours.Primary.r) < 12 && Math.Abs(button.g - UiThemeColours.Primary.g) < 12 && Math.Abs(button.b - UiThemeColours.Primary.b) < 12, "no sign-in button: " + button);

        // the version label in the bottom-right corner; the view gizmo is not shown over the sign-in page
        int cornerText = 0;
        // Rows count from the top, so this strip is x 1080 to 1279, y 770 to 799; a pixel counts
        // as text when it differs from the sampled page colour.
        for (int y = image.Height - 30; y < image.Height; y++)
        {
            for (int x = image.Width - 200; x < image.Width; x++)
            {
                cornerText += IsNear(Pixel(x, y), page) ? 0 : 1;
            }
        }

        int gizmo = 0;
        for (int y = 0; y < 150; y++)
        {
            for (int x = image.Width - 150; x < image.Width; x++)
            {
                gizmo += IsNear(Pixel(x, y), page) ? 0 : 1;
            }
        }

        Assert.True(cornerText > 50, $"only {cornerText} pixels of text in the version corner");
        Assert.True(gizmo == 0, $"{gizmo} pixels of something (the view gizmo?) in the top-right corner of the sign-in page");
    }

    private static class UiThemeColours
    {
        public static readonly Color32 Background = Mervane.Engine.Ui.UiTheme.background.ToColor32();
        public static readonly Color32 Surface = Mervane.Engine.Ui.UiTheme.surface.ToColor32();
        public static readonly Color32 Primary = Mervane.Engine.Ui.UiTheme.primary.ToColor32();
    }

    private static bool IsNear(Color32 a, Color32 b) => Near(a.r, b.r) && Near(a.g, b.g) && Near(a.b, b.b);

    [Fact]
    public void Without_a_display_the_program_fails_with_a_message()
    {
        DesktopProgram.Result run = DesktopProgram.Run(["--frames", "1", "--data-dir", Path.Combine(_temp, "data")], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("Impossible d'ouvrir la fenêtre / could not open the window", run.Output, StringComparison.Ordinal);
        Assert.Contains("DISPLAY", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Bytes are subtracted as int, so 3 - 5 gives -2 without wrapping and passes; a difference of
    /// 3 fails.
    /// </summary>
    private static bool Near(byte a, byte b) => Math.Abs(a - b) <= 2;
}
