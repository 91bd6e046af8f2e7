using System.Diagnostics;
using Mervane.Engine;
using StbImageSharp;

namespace Mervane.Desktop.Tests;

/// <summary>The stand-in web platform on 127.0.0.1 for the time of the shell's window tests.</summary>
public sealed class StandInPlatform : IDisposable
{
    private readonly Process _process;

    public StandInPlatform()
        : this(["--demo-password", Password])
    {
    }

    /// <summary>Starts the platform with <paramref name="options"/> after its address and data folder (none: the demo as the run script serves it).</summary>
    internal StandInPlatform(IEnumerable<string> options)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "mervane-shell-" + Guid.NewGuid().ToString("N"));
        string dll = DesktopProgram.DllPath.Replace("Mervane.Desktop", "Mervane.WebPlatform", StringComparison.Ordinal);
        Assert.True(File.Exists(dll), "The stand-in platform is not built: " + dll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(DataFolder, "platform") }.Concat(options))
        {
            start.ArgumentList.Add(a);
        }

        _process = Process.Start(start)!;
        _process.ErrorDataReceived += static (_, _) => { };
        _process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (Address is null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            string? line = _process.StandardOutput.ReadLine();
            if (line is null)
            {
                break;
            }

            const string prefix = "Mervane web platform listening on ";
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                Address = line[prefix.Length..].Trim();
            }
        }

        Assert.True(Address is not null, "The stand-in platform did not start.");
        Assert.StartsWith("http://127.0.0.1:", Address, StringComparison.Ordinal);
        _process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
    }

    public const string Login = "admin@demo.test";
    public const string Password = "shell-window-tests";

    public string DataFolder { get; }

    public string? Address { get; }

    /// <summary>What the platform answers to a GET of <paramref name="route"/> (below its address).</summary>
    public string Get(string route)
    {
        using var http = new HttpClient();
        return Task.Run(() => http.GetStringAsync(new Uri(Address!.TrimEnd('/') + "/" + route))).GetAwaiter().GetResult();
    }

    /// <summary>POSTs <paramref name="json"/> to <paramref name="route"/> (below its address), a fault rule to "_test/faults" for one.</summary>
    public void Post(string route, string json)
    {
        using var http = new HttpClient();
        using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using HttpResponseMessage response = Task.Run(() => http.PostAsync(new Uri(Address!.TrimEnd('/') + "/" + route), content)).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
    }

    /// <summary>DELETEs <paramref name="route"/> (below its address): "_test/faults" clears the fault rules.</summary>
    public void Delete(string route)
    {
        using var http = new HttpClient();
        using HttpResponseMessage response = Task.Run(() => http.DeleteAsync(new Uri(Address!.TrimEnd('/') + "/" + route))).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
    }

    /// <summary>Runs the program signed in, with the scenario's steps after the sign-in, and answers its screenshot.</summary>
    public ImageResult RunShell(string name, string scenario)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        string shot = Path.Combine(UiWindowTests.ShotFolder, name + ".png");
        DesktopProgram.Result run = DesktopProgram.Run(
            ["--frames", "240", "--scenario", scenario, "--screenshot", shot, "--data-dir", Path.Combine(DataFolder, name)],
            new Dictionary<string, string?>
            {
                ["MERVANE_API_URL"] = Address,
                ["MERVANE_DEMO_LOGIN"] = Login,
                ["MERVANE_DEMO_PASSWORD"] = Password,
            });
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + ":\n" + run.Output);
        Assert.DoesNotContain("[Error]", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Exception]", run.Output, StringComparison.Ordinal);
        using FileStream file = File.OpenRead(shot);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(true);
            _process.WaitForExit();
        }

        _process.Dispose();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, true);
        }
    }
}

/// <summary>The application's interface in the real window after a real sign-in against the stand-in platform.</summary>
public sealed class ShellWindowTests(StandInPlatform platform) : IClassFixture<StandInPlatform>
{
    private static readonly Color32 Accent = new(0x2F, 0x80, 0xED);

    private static Color32 Pixel(ImageResult image, int x, int y)
    {
        int i = ((y * image.Width) + x) * 4;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool Near(Color32 a, Color32 b, int tolerance = 12) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                n += test(Pixel(image, x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    private static float Luminance(Color32 c) => ((0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b)) / 255f;

    [Fact]
    public void After_sign_in_the_window_shows_the_shell_and_the_construction_sites_with_the_viewer_tool_selected()
    {
        ImageResult shot = platform.RunShell("shell-signed-in", "sign-in");

        Assert.Equal((1280, 800), (shot.Width, shot.Height));
        // the top bar, the side menu's buttons and the modules panel are drawn, the sign-in panel is gone
        Assert.True(Luminance(Pixel(shot, 640, 20)) < 0.15f, "no top bar");
        Assert.True(Count(shot, 14, 72, 64, 367, c => Luminance(c) > 0.4f) > 500, "the side menu's option buttons are missing");
        Assert.True(Count(shot, 960, 70, 1266, 700, c => Luminance(c) > 0.8f) > 300, "no text in the modules panel");
        Assert.Equal(HostColour(), Pixel(shot, 200, 600));
        // the construction-site list: a light card with the demo site's row on the first (even) row colour
        Assert.Equal(new Color32(255, 255, 255), Pixel(shot, 630, 500));
        Assert.True(Count(shot, 330, 190, 930, 256, c => Near(c, new Color32(232, 232, 232), 3)) > 20000, "no construction-site row");
        Assert.True(Count(shot, 330, 190, 930, 256, c => Luminance(c) < 0.3f) > 300, "no text in the construction-site row");
        // the language list stays closed until its button is clicked
        Assert.True(RowColours(shot, 70, 110).Grey < 50, "the language list is open");
        // "Vue 3D" is the current state type: its tool is drawn in the accent colour
        Assert.True(Count(shot, 60, 720, 160, 776, c => Near(c, Accent)) > 2000, "the viewer tool is not marked");
    }

    [Fact]
    public void A_header_notification_shows_as_a_banner_under_the_top_bar()
    {
        ImageResult shot = platform.RunShell("shell-notification", "sign-in,notification");

        // the banner stands between the model tree's panel and the placement card: 462 to 894 px
        int banner = Count(shot, 472, 62, 884, 110, c => Luminance(c) < 0.15f);
        int text = Count(shot, 472, 62, 884, 110, c => Luminance(c) > 0.9f);
        Assert.True(banner > 13000, $"no banner ({banner} dark pixels)");
        Assert.True(text > 400, $"no title in the banner ({text} light pixels)");
        Assert.True(Count(shot, 462, 62, 482, 110, c => Near(c, Accent)) > 40, "no accent strip");
        Assert.True(Luminance(Pixel(shot, 560, 300)) > 0.15f, "the banner must not dim the shell");
    }

    [Fact]
    public void The_date_picker_opens_over_a_dimmed_shell_with_the_selected_day_marked()
    {
        ImageResult shot = platform.RunShell("shell-date-picker", "sign-in,date-picker");

        Assert.True(Luminance(Pixel(shot, 200, 400)) < Luminance(HostColour()) * 0.7f, "the shell behind the picker is not dimmed");
        int card = Count(shot, 440, 160, 840, 640, c => c.r is > 0x18 and < 0x40 && Math.Abs(c.r - c.b) < 12);
        Assert.True(card > 60000, $"no calendar card ({card} pixels)");
        int selected = Count(shot, 440, 250, 840, 520, c => Near(c, Accent));
        Assert.InRange(selected, 1200, 2600);
        Assert.True(Count(shot, 440, 220, 840, 520, c => Luminance(c) > 0.9f) > 400, "no day numbers");
    }

    /// <summary>Pixels of the list's row band (between y0 and y1) in the row's grey and in white.</summary>
    private static (int Grey, int White) RowColours(ImageResult shot, int y0, int y1) =>
        (Count(shot, 950, y0, 1005, y1, c => Near(c, new Color32(0x80, 0x80, 0x80), 6)),
         Count(shot, 950, y0, 1005, y1, c => Near(c, new Color32(0xFF, 0xFF, 0xFF), 4)));

    [Fact]
    public void The_language_list_opens_under_the_top_bar_with_the_current_language_greyed()
    {
        ImageResult shot = platform.RunShell("shell-languages", "sign-in,language");

        // the card hangs under the language button at the right of the top bar: French first, then English
        (int frGrey, int frWhite) = RowColours(shot, 70, 110);
        (int enGrey, int enWhite) = RowColours(shot, 118, 158);
        Assert.True(frGrey > 800 && frWhite < 50, $"the current row (French) is not grey ({frGrey} grey, {frWhite} white)");
        Assert.True(enWhite > 800 && enGrey < 50, $"the other row (English) is not white ({enGrey} grey, {enWhite} white)");
        // flags: the French blue and the Union blue in their rows
        Assert.True(Count(shot, 820, 70, 860, 110, c => Near(c, new Color32(0x00, 0x55, 0xA4), 20)) > 60, "no French flag");
        Assert.True(Count(shot, 820, 118, 860, 158, c => Near(c, new Color32(0x01, 0x21, 0x69), 20)) > 60, "no English flag");
        Assert.True(Count(shot, 868, 8, 1018, 48, c => Luminance(c) > 0.9f) > 100, "no current language in the top bar");
    }

    [Fact]
    public void Picking_english_greys_its_row_and_shows_it_in_the_top_bar()
    {
        ImageResult shot = platform.RunShell("shell-languages-english", "sign-in,language,english,language");

        (int frGrey, int frWhite) = RowColours(shot, 70, 110);
        (int enGrey, int enWhite) = RowColours(shot, 118, 158);
        Assert.True(frWhite > 800 && frGrey < 50, $"French is still greyed ({frGrey} grey, {frWhite} white)");
        Assert.True(enGrey > 800 && enWhite < 50, $"English is not greyed ({enGrey} grey, {enWhite} white)");
        Assert.True(Count(shot, 868, 8, 910, 48, c => Near(c, new Color32(0x01, 0x21, 0x69), 20)) > 60, "the top bar does not show the English flag");
    }

    private static Color32 HostColour() => Mervane.Host.HostWindow.DefaultClearColor.ToColor32();
}
