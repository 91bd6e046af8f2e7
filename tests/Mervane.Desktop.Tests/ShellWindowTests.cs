using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The application's interface in the real window after a sign-in typed through its panel against
/// the stand-in platform, each screen reached by clicks as a user reaches it.
/// </summary>
public sealed class ShellWindowTests : WindowTestFolder
{
    private static readonly Color32 Accent = new(0x2F, 0x80, 0xED);

    public ShellWindowTests()
        : base("mervane-shell-")
    {
    }

    /// <summary>
    /// Signs in, then hands each frame to <paramref name="step"/> (the input and the step under way;
    /// it answers the next step) until it answers "shot": what the window shows then is the answer.
    /// </summary>
    private ScreenPixels Shell(string name, Func<XdoTool, string, string?> step)
    {
        using var platform = new StandInPlatform([]);
        var run = new WindowRun(Path.Combine(Temp, name), platform.Address) { Title = "shell window test", MaxFrames = 3600 };
        run.Run(input => new SignInRoad(input, "admin@demo.test", "demo-password"), "start", s =>
        {
            if (!s.Ready())
            {
                return;
            }

            if (s.Step == "shot")
            {
                s.Shoot(name);
                s.Quit();
                return;
            }

            string? next = step(s.Input, s.Step);
            if (next is not null && next != s.Step)
            {
                s.Next(next);
            }
        });

        run.SaveShots(string.Empty);
        run.AssertRan("shot");
        return run.Shots[name];
    }

    /// <summary>The site list of the demo is shown, no popup over it.</summary>
    private static bool SitesListed()
    {
        ProjectManager projects = ProjectManager.Instance!;
        return projects.projectsLines.Count > 0 && projects.projectPanel!.activeInHierarchy && !UIPopup.Instance!.isShown;
    }

    private static UILanguageSelection Languages() => World.Current.FindObjectOfType<UILanguageSelection>(true)!;

    private static Rect LanguageButton() => Languages().sceneObject.GetComponentInChildren<Button>()!.rectTransform.GetWorldRect();

    private static Color32 Pixel(ScreenPixels shot, int x, int y)
    {
        Color32 c = shot.GetPixel(x, y);
        return new Color32(c.r, c.g, c.b);
    }

    private static int Count(ScreenPixels shot, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                n += test(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    private static bool Near(Color32 a, Color32 b, int tolerance = 12) => Pixels.Near(a, b, tolerance);

    private static float Luminance(Color32 c) => Pixels.Luminance(c);

    /// <summary>Pixels of the language list's row band (between y0 and y1) in the row's grey and in white.</summary>
    private static (int Grey, int White) RowColours(ScreenPixels shot, int y0, int y1) =>
        (Count(shot, 950, y0, 1005, y1, c => Near(c, new Color32(0x80, 0x80, 0x80), 6)),
         Count(shot, 950, y0, 1005, y1, c => Near(c, new Color32(0xFF, 0xFF, 0xFF), 4)));

    private static Color32 HostColour() => Mervane.Host.HostWindow.DefaultClearColor.ToColor32();

    [Fact]
    public void After_sign_in_the_window_shows_the_shell_and_the_construction_sites_with_the_viewer_tool_selected()
    {
        ScreenPixels shot = Shell("shell-signed-in", (_, step) => step == "start" && SitesListed() ? "shot" : null);

        Assert.Equal((1280, 800), (shot.width, shot.height));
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
    public void A_synchronisation_ends_in_a_banner_under_the_top_bar()
    {
        ScreenPixels shot = Shell("shell-notification", (input, step) =>
        {
            switch (step)
            {
                case "start" when SitesListed():
                    input.Click(Ui.ButtonIn(Ui.Find("ToolBar"), "Synchroniser"));
                    return "syncing";
                case "syncing" when NotificationManager.Instance!.headerParent!.activeInHierarchy:
                    return "shot";
            }

            return null;
        });

        // the banner stands between the model tree's panel and the placement card: 462 to 894 px
        int banner = Count(shot, 472, 62, 884, 110, c => Luminance(c) < 0.15f);
        int text = Count(shot, 472, 62, 884, 110, c => Luminance(c) > 0.9f);
        Assert.True(banner > 13000, $"no banner ({banner} dark pixels)");
        Assert.True(text > 400, $"no title in the banner ({text} light pixels)");
        Assert.True(Count(shot, 462, 62, 482, 110, c => Near(c, Accent)) > 40, "no accent strip");
        Assert.True(Luminance(Pixel(shot, 560, 300)) > 0.15f, "the banner must not dim the shell");
    }

    [Fact]
    public void The_report_date_opens_its_picker_over_a_dimmed_shell_with_the_selected_day_marked()
    {
        ScreenPixels shot = Shell("shell-date-picker", (input, step) =>
        {
            switch (step)
            {
                case "start" when SitesListed():
                    input.Click(Ui.ButtonIn(Ui.Find("Modules"), "Tab Rapports"));
                    return "reports";
                case "reports" when Ui.Find("ReportDate").activeInHierarchy:
                    input.Click(Ui.RectOf("ReportDate"));
                    return "picking";
                case "picking" when World.Current.FindObjectOfType<DatePicker>(true)!.sceneObject.activeInHierarchy:
                    return "shot";
            }

            return null;
        });

        Assert.True(Luminance(Pixel(shot, 200, 400)) < Luminance(HostColour()) * 0.7f, "the shell behind the picker is not dimmed");
        int card = Count(shot, 440, 160, 840, 640, c => c.r is > 0x18 and < 0x40 && Math.Abs(c.r - c.b) < 12);
        Assert.True(card > 60000, $"no calendar card ({card} pixels)");
        int selected = Count(shot, 440, 250, 840, 520, c => Near(c, Accent));
        Assert.InRange(selected, 1200, 2600);
        Assert.True(Count(shot, 440, 220, 840, 520, c => Luminance(c) > 0.9f) > 400, "no day numbers");
    }

    [Fact]
    public void The_language_list_opens_under_the_top_bar_with_the_current_language_greyed()
    {
        ScreenPixels shot = Shell("shell-languages", (input, step) =>
        {
            switch (step)
            {
                case "start" when SitesListed():
                    input.Click(LanguageButton());
                    return "opening";
                case "opening" when Languages().overlay!.activeSelf:
                    return "shot";
            }

            return null;
        });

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
        ScreenPixels shot = Shell("shell-languages-english", (input, step) =>
        {
            UILanguageSelection languages = Languages();
            switch (step)
            {
                case "start" when SitesListed():
                    input.Click(LanguageButton());
                    return "opening";
                case "opening" when languages.overlay!.activeSelf:
                    UILanguageItem english = languages.languagesParent!.GetComponentsInChildren<UILanguageItem>().Single(r => r.language == SystemLanguage.English);
                    input.Click(english.GetComponent<Button>()!.rectTransform.GetWorldRect());
                    return "english";
                case "english" when LocalizationManager.Instance!.currentLanguage == SystemLanguage.English && !languages.overlay!.activeSelf:
                    input.Click(LanguageButton());
                    return "reopening";
                case "reopening" when languages.overlay!.activeSelf:
                    return "shot";
            }

            return null;
        });

        (int frGrey, int frWhite) = RowColours(shot, 70, 110);
        (int enGrey, int enWhite) = RowColours(shot, 118, 158);
        Assert.True(frWhite > 800 && frGrey < 50, $"French is still greyed ({frGrey} grey, {frWhite} white)");
        Assert.True(enGrey > 800 && enWhite < 50, $"English is not greyed ({enGrey} grey, {enWhite} white)");
        Assert.True(Count(shot, 868, 8, 910, 48, c => Near(c, new Color32(0x01, 0x21, 0x69), 20)) > 60, "the top bar does not show the English flag");
    }
}
