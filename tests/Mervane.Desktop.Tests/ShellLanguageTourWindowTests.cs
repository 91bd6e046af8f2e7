/*
 * Drives the signed-in shell through three user journeys: changing the language, taking the guided
 * tour, and opening and closing the site list beside a building. Each test hands Run a step
 * function, which looks at the live interface, sends at most one input and returns the name of the
 * next step, or null to wait. What it sees goes into captured locals. Once the window has closed,
 * the test saves its picture, then checks that the last steps were reached and that the values and
 * error logs are as expected.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Projects;
using Newtonsoft.Json.Linq;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The shell as a new user meets it after signing in: English picked from the language list, the
/// guided tour step by step, the construction-site list closed. Clicked and typed with real X
/// events, without holds.
/// </summary>
public sealed class ShellLanguageTourWindowTests : WindowTestFolder
{
    public ShellLanguageTourWindowTests()
        : base("mervane-shell-tour-")
    {
    }

    /// <summary>
    /// Signs in through the panel, then hands each frame to <paramref name="step"/> (with the input
    /// and a way to move on) until it quits; answers the error logs and the failed commands.
    /// </summary>
    private WindowRun Run(Func<XdoTool, string, string?> step)
    {
        using var platform = new StandInPlatform([]);
        // A step whose condition never comes true cannot hang the test: the frame limit ends the
        // run, and the assertions on run.Steps then tell where it stopped.
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "shell tour window test", MaxFrames = 3600, FramesBetweenSteps = 6 };
        run.Run(input => new SignInRoad(input, "admin@demo.test", "demo-password") { FramesBetweenSteps = 6 }, "start", s =>
        {
            if (!s.Ready())
            {
                return;
            }

            // Called again on each ready frame with the current step. Null or the same name means
            // keep waiting, a new name moves on, and "quit" closes the application.
            string? next = step(s.Input, s.Step);
            if (next is not null && next != s.Step)
            {
                s.Next(next);
            }

            if (s.Step == "quit")
            {
                s.World.Application.RequestQuit();
            }
        });

        return run;
    }

    /// <summary>
    /// The interface's world coordinates serve as screen pixels here, so the rectangle can be
    /// clicked as it is.
    /// </summary>
    private static Rect Screen(Graphic g) => g.rectTransform.GetWorldRect();

    private static Rect Screen(Button b) => b.rectTransform.GetWorldRect();

    /// <summary>The table's French texts that read differently in English.</summary>
    internal static HashSet<string> FrenchOnlyTexts()
    {
        JObject table = JObject.Parse(File.ReadAllText(Path.Combine(AppPaths.AssetPath, "localization", "Localization.json")));
        var french = new HashSet<string>(StringComparer.Ordinal);
        foreach (JToken item in table["textItems"]!)
        {
            string? fr = item["values"]!.FirstOrDefault(v => (string?)v["language"] == "French")?["value"]?.ToString();
            string? en = item["values"]!.FirstOrDefault(v => (string?)v["language"] == "English")?["value"]?.ToString();
            // A text spelled alike in both languages proves nothing when found on the screen, so
            // it is left out. A French text with no English entry is kept, since en is then null
            // and differs from it.
            if (!string.IsNullOrEmpty(fr) && fr != en)
            {
                french.Add(fr);
            }
        }

        return french;
    }

    /// <summary>Every text drawn by the interface: labels that are on in the hierarchy and not empty.</summary>
    private static List<string> ShownTexts() =>
        World.Current.FindObjectsOfType<Text>()
            .Where(t => t.isActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text) && t.color.a > 0.01f)
            .Select(t => t.text)
            .ToList();

    [Fact]
    public void Picking_english_in_the_language_list_leaves_no_french_text_in_the_shell()
    {
        HashSet<string> french = FrenchOnlyTexts();
        List<string> shownInEnglish = [];
        string? rowName = null;
        ScreenPixels? shot = null;
        WindowRun run = Run((input, step) =>
        {
            UILanguageSelection languages = World.Current.FindObjectOfType<UILanguageSelection>(true)!;
            switch (step)
            {
                case "start":
                    input.Click(Screen(languages.sceneObject.GetComponentInChildren<Button>()!));
                    return "list";
                // The guard holds this step until the earlier click has opened the list; until
                // then the switch falls through to null.
                case "list" when languages.overlay!.activeSelf:
                    UILanguageItem english = languages.languagesParent!.GetComponentsInChildren<UILanguageItem>().Single(r => r.language == SystemLanguage.English);
                    rowName = english.languageText!.text;
                    input.Click(Screen(english.GetComponent<Button>()!));
                    return "english";
                case "english" when LocalizationManager.Instance!.currentLanguage == SystemLanguage.English && !languages.overlay!.activeSelf:
                    // The texts are read one step later, which gives the labels time to change
                    // after the language has.
                    return "settled";
                case "settled":
                    shownInEnglish = ShownTexts();
                    shot = ScreenCapture.Capture(true);
                    return "quit";
            }

            return null;
        });

        if (shot is not null)
        {
            Directory.CreateDirectory(UiWindowTests.ShotFolder);
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "shell-english.png"));
        }

        Assert.True(run.Steps.Contains("settled"), "stopped before English was picked; steps: " + string.Join(", ", run.Steps) + "\n" + string.Join("\n", run.Failures.Concat(run.Errors)));
        Assert.Equal("English", rowName);
        Assert.Empty(run.Errors);
        Assert.DoesNotContain(run.Warnings, w => w.StartsWith("Missing key", StringComparison.Ordinal));
        // These three show that real labels were gathered: an empty list would pass the French
        // check below without proving anything.
        Assert.Contains("Construction sites", shownInEnglish);
        Assert.Contains("3D view", shownInEnglish);
        Assert.Contains("English", shownInEnglish);
        Assert.Empty(shownInEnglish.Where(french.Contains).Distinct());
    }

    [Fact]
    public void The_tour_shows_each_step_once_and_ends_by_its_last_button_by_escape_and_by_the_end_button()
    {
        var counters = new List<string>();
        var ends = new List<string>();
        ScreenPixels? shot = null;
        WindowRun run = Run((input, step) =>
        {
            UITutorialManager tours = UITutorialManager.Instance!;
            // Null while no tour is on the screen; the guards below use it to tell a shown page
            // from the gaps between tours.
            TutorialOverlay? running = World.Current.FindObjectsOfType<TutorialOverlay>().FirstOrDefault(o => o.isRunning && o.isActiveAndEnabled);
            // Inactive buttons are searched too, because the end button is hidden outside a tour.
            // Single throws if there is not exactly one.
            Button help = World.Current.FindObjectsOfType<UITutorialStartButton>(true).Single().GetComponent<Button>()!;
            Button end = World.Current.FindObjectsOfType<UITutorialEndButton>(true).Single().GetComponent<Button>()!;
            ProjectManager projects = ProjectManager.Instance!;
            switch (step)
            {
                case "start":
                    // the construction-site list closes on Escape; the tour is started from the top bar
                    input.Key("Escape");
                    return "list-closed";
                case "list-closed" when !projects.arePanelsShown:
                    input.Click(Screen(help));
                    return "touring";
                case "touring" when running is not null:
                    string counter = running.counterText!.text;
                    // The same page is seen on many frames, but only a changed counter is recorded
                    // and clicked on. So "1 / 4" goes in once, and the next click waits for "2 /
                    // 4". A page that came back later would be listed again and fail the
                    // comparison at the end.
                    if (counters.Count == 0 || counters[^1] != counter)
                    {
                        counters.Add(counter);
                        shot ??= ScreenCapture.Capture(true);
                        input.Click(Screen(running.nextButton!));
                    }

                    return null;
                // The state is also None before the first tour has opened, so the recorded
                // counters are what shows that a tour ran and is now over.
                case "touring" when tours.currentState == UITutorialManager.State.None && counters.Count > 0:
                    ends.Add("last button");
                    input.Click(Screen(help));
                    return "escape";
                case "escape" when running is not null:
                    input.Key("Escape");
                    return "escaped";
                case "escaped" when tours.currentState == UITutorialManager.State.None:
                    ends.Add("escape");
                    input.Click(Screen(help));
                    return "end-button";
                case "end-button" when running is not null && end.sceneObject.activeInHierarchy:
                    input.Click(Screen(end));
                    return "ended";
                case "ended" when tours.currentState == UITutorialManager.State.None && !end.sceneObject.activeInHierarchy:
                    ends.Add("end button");
                    return "quit";
            }

            return null;
        });

        if (shot is not null)
        {
            Directory.CreateDirectory(UiWindowTests.ShotFolder);
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "shell-tour.png"));
        }

        // Checked first: if the run stalled, the steps passed and the collected errors explain
        // more than the failed checks below would.
        Assert.True(run.Steps.Contains("ended"), "stopped early; steps: " + string.Join(", ", run.Steps) + "; counters: " + string.Join(", ", counters) + "\n" + string.Join("\n", run.Failures.Concat(run.Errors)));
        Assert.Equal(["1 / 4", "2 / 4", "3 / 4", "4 / 4"], counters);
        Assert.Equal(["last button", "escape", "end button"], ends);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void With_a_view_shown_the_site_list_opens_beside_the_building_and_closes_by_a_touch_beside_it_and_by_the_viewer_tool()
    {
        ScreenPixels? open = null;
        int shown = 0;
        var closedBy = new List<string>();
        bool buildingClear = false;
        bool viewKept = false;
        WindowRun run = Run((input, step) =>
        {
            ProjectManager projects = ProjectManager.Instance!;
            UIPopup popup = UIPopup.Instance!;
            Button Tool(string name) => World.Current.FindObjectsOfType<Button>().First(x => x.sceneObject.name == name);
            switch (step)
            {
                case "start":
                    // Subscribed here because the manager is reached through the running window;
                    // the step is left in the same call, so the handler is added once.
                    projects.onViewSelected += () => shown++;
                    input.Click(Screen(projects.projectsLines[0].GetComponent<ProjectLine>()!.background!));
                    return "views";
                // The lines are awaited as well as the panel, because First in the body throws
                // when the wanted view is not listed.
                case "views" when projects.viewsPanel!.activeInHierarchy && projects.viewsLines.Count > 0:
                    input.Click(Screen(projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == "Maquette complète").background!));
                    return "loading";
                // The selection event alone is not enough: the popup must be gone and the panels
                // closed as well, or the next click could land on something else.
                case "loading" when shown > 0 && !popup.isShown && !projects.arePanelsShown:
                    input.Click(Screen(Tool("Projets")));
                    return "open";
                // the view makes room for the list: the building's middle comes beside it
                case "open" when projects.arePanelsShown
                    && Camera.main!.WorldToScreenPoint(Model.Instance!.globalBounds.center).X > projects.projectPanel!.rectTransform.GetWorldRect().xMax:
                    open = ScreenCapture.Capture(true);
                    Rect card = projects.projectPanel!.rectTransform.GetWorldRect();
                    // Getting here is the proof: the guard passes only once the centre of the
                    // building's bounds, projected to the screen, lies right of the list's edge.
                    // If it never does, the flag stays false and the run stops at this step.
                    buildingClear = true;
                    // Touches 60 pixels right of the list at half its height: with the edge at x
                    // 400, the touch falls at 460.
                    input.Click(new System.Numerics.Vector2(card.xMax + 60, card.center.Y));
                    return "beside";
                case "beside" when !projects.arePanelsShown:
                    closedBy.Add("touch beside");
                    input.Click(Screen(Tool("Projets")));
                    return "again";
                case "again" when projects.arePanelsShown:
                    input.Click(Screen(Tool("Vue 3D")));
                    return "viewer";
                case "viewer" when !projects.arePanelsShown:
                    closedBy.Add("viewer tool");
                    // Closing the list must not drop the view, so the selection and the shown
                    // model are both read while the window is still running.
                    viewKept = projects.selectedView is not null && Model.Instance!.isShow;
                    return "quit";
            }

            return null;
        });

        if (open is not null)
        {
            Directory.CreateDirectory(UiWindowTests.ShotFolder);
            PngFile.Save(open, Path.Combine(UiWindowTests.ShotFolder, "shell-sites-beside-building.png"));
        }

        Assert.True(run.Steps.Contains("viewer"), "stopped early; steps: " + string.Join(", ", run.Steps) + "\n" + string.Join("\n", run.Failures.Concat(run.Errors)));
        Assert.True(buildingClear, "the site list covers the middle of the building");
        Assert.Equal(["touch beside", "viewer tool"], closedBy);
        Assert.True(viewKept, "closing the list lost the view shown");
        Assert.Empty(run.Errors);
    }
}
