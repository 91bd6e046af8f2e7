/*
 * Checks the log console, the version label and the guided tours inside a ShellFixture world. The
 * console, the settings, the version label and the tour manager are built inactive and activated
 * once their fields are set, so that they wake fully configured. The tests of the manager share
 * the nested Tours helper, which registers overlays by state and records the states announced.
 * UIVersion.serverMode, ARManager.canLock and UITutorialManager.onNewState are static and outlive
 * a fixture, so the code that touches them puts them back.
 */
using Mervane.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using static Mervane.Frame.StateReflection;
using static Mervane.Frame.UITutorialManager;

namespace Mervane.Tests.Shell;

public sealed class ConsoleTutorialTests
{
    /// <summary>
    /// A message is stored as its text plus a newline and a space. The field therefore ends in a
    /// lone space, and splitting it on the newline gives one part more than the lines shown.
    /// </summary>
    [Fact]
    public void Console_keeps_warnings_errors_and_exceptions_removing_one_line_per_message_beyond_23()
    {
        using var shell = new ShellFixture();
        SceneObject o = UiObject.Create("Console", null, false);
        var console = o.AddComponent<ConsoleHandler>();
        console.logField = UiFactory.Label(o.transform, "");
        o.SetActive(true);
        // Activating the console makes it hide itself at once, yet the assertions below show that
        // it goes on collecting messages while inactive.
        Assert.False(o.activeSelf);

        Log.Info("information never shown");
        Log.Assert(false, "nor assertions");
        Assert.Equal("", console.logField.text);

        Log.Warning("w0");
        Log.Error("e1");
        Assert.Equal("w0\n e1\n ", console.logField.text);

        for (int i = 2; i < 30; i++)
        {
            Log.Warning("w" + i);
        }

        // Thirty messages were logged, e1 included. 23 are kept, and the part after the last
        // newline makes 24. The newest message is thus next to last, with the separator's space in
        // front of it.
        string[] lines = console.logField.text.Split('\n');
        Assert.Equal(24, lines.Length);
        Assert.Equal(" w29", lines[^2]);

        // Trimming goes by message and not by line: three lines come in and one goes out, so 24
        // parts become 24 + 3 - 1 = 26.
        console.HandleEngineLog("a\nb\nc", "", LogLevel.Exception);
        Assert.Equal(26, console.logField.text.Split('\n').Length);
    }

    /// <summary>
    /// A missing file (null) falls back to the application version, 9.9.9, while an empty file
    /// gives an empty version. Without a build number the brackets stay, with nothing between them.
    /// </summary>
    [Theory]
    [InlineData("Production", "{\"version\": \"2.4.1\",\n\"build\": \"318\"}", "2.4.1  (318)")]
    [InlineData("PreProduction", "{\"version\": \"2.4.1\",\n\"build\": \"318\"}", "PreProduction 2.4.1  (318)")]
    [InlineData("Development", "{\"version\": \"2.4.1\"}", "Development 2.4.1  ()")]
    [InlineData("Production", "", "  ()")]
    [InlineData("Production", null, "9.9.9  ()")]
    public void Version_label_reads_the_joined_version_file_with_the_server_mode_outside_production(string mode, string? file, string expected)
    {
        using var shell = new ShellFixture();
        // The unique name keeps the rows, and test runs going on at the same time, from reading
        // each other's version file.
        string folder = Path.Combine(Path.GetTempPath(), "mervane-version-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Func<string> before = UIVersion.serverMode;
        try
        {
            if (file is not null)
            {
                File.WriteAllText(Path.Combine(folder, NativeSettings.VersionFileName), file);
            }

            shell.World.Application.version = "9.9.9";
            UIVersion.serverMode = () => mode;
            // The settings must be awake, with their folder known, before the label is activated:
            // the text is checked without running a frame, so the label has to fill itself on
            // activation.
            var settingsObject = new SceneObject("NativeSettings", null, false);
            settingsObject.AddComponent<NativeSettings>().assetFolder = folder;
            settingsObject.SetActive(true);
            SceneObject label = UiObject.Create("Version", null, false);
            label.AddComponent<Text>();
            label.AddComponent<UIVersion>();
            label.SetActive(true);

            Assert.Equal(expected, label.GetComponent<Text>()!.text);
        }
        finally
        {
            UIVersion.serverMode = before;
            Directory.Delete(folder, true);
        }
    }

    private sealed class Tours : IDisposable
    {
        public Tours()
        {
            Shell = new ShellFixture();
            var o = new SceneObject("Tutorials", null, false);
            Manager = o.AddComponent<UITutorialManager>();
            // MRState is listed twice, so two overlays answer to it. The start button test relies
            // on this when it expects 2 running tours for that state and 1 for the others.
            foreach (State s in new[] { State.ViewerState, State.ARState, State.ARStateWithModel, State.MRState, State.MRStateWithModel, State.MRState })
            {
                SceneObject overlayObject = UiObject.Create("Tour" + s, o.transform);
                var overlay = overlayObject.AddComponent<TutorialOverlay>();
                overlay.tours.Add([new TutorialStep("Étape 1"), new TutorialStep("Étape 2")]);
                Manager.allTutorialElements.Add(new TutoriaElement { state = s, tutorial = overlay });
            }

            End = UiObject.Create("End", null, true);
            End.AddComponent<UITutorialEndButton>();
            // Subscribed before the manager is activated, so the announcement made at start-up is
            // recorded as well. Tests drop it with Seen.Clear() or Skip(1).
            UITutorialManager.onNewState += Seen.Add;
            o.SetActive(true);
            Shell.World.Frames(1);
        }

        public ShellFixture Shell { get; }

        public UITutorialManager Manager { get; }

        public SceneObject End { get; }

        public List<State> Seen { get; } = new();

        /// <summary>
        /// A lazy query, evaluated again at each read, so it reflects the overlays at the moment of
        /// the assertion. An overlay counts only if it is both running and active.
        /// </summary>
        public IEnumerable<State> Running => Manager.allTutorialElements.Where(e => e.tutorial!.isRunning && e.tutorial.sceneObject.activeSelf).Select(e => e.state);

        public void Dispose()
        {
            // Seen.Add makes a new delegate here, but delegates with the same target and method
            // are equal, so this removes the one added in the constructor.
            UITutorialManager.onNewState -= Seen.Add;
            Shell.Dispose();
        }
    }

    /// <summary>
    /// A shown model is enough to pick the AR tour with model, whereas the MR one also needs the
    /// lock: model without lock stays on MRState. CornerSelection has no tour, so nothing is
    /// announced and the end button stays hidden.
    /// </summary>
    [Theory]
    [InlineData(StateType.ViewerState, false, false, State.ViewerState)]
    [InlineData(StateType.ARState, false, false, State.ARState)]
    [InlineData(StateType.ARState, true, false, State.ARStateWithModel)]
    [InlineData(StateType.MRState, true, false, State.MRState)]
    [InlineData(StateType.MRState, true, true, State.MRStateWithModel)]
    [InlineData(StateType.CornerSelection, true, true, State.None)]
    public void Start_button_runs_the_tour_of_the_current_state(StateType type, bool modelShown, bool locked, State expected)
    {
        using var t = new Tours();
        t.Shell.States.currentStateType = type;
        ARManager.canLock = locked;
        ARManager.isLock = locked; // the model reacts to the lock, so the lock comes first
        Model.Instance!.Show(modelShown);
        // Forgets what construction and the setup above announced, leaving only what the start
        // button causes.
        t.Seen.Clear();
        try
        {
            new SceneObject("Start").AddComponent<UITutorialStartButton>().StartTutorial();

            Assert.Equal(expected, t.Manager.currentState);
            Assert.Equal(expected == State.None ? [] : [expected], t.Seen);
            // This assertion also passes on an empty sequence; the count on the next line proves
            // that a tour is running.
            Assert.All(t.Running, s => Assert.Equal(expected, s));
            Assert.Equal(expected == State.MRState ? 2 : expected == State.None ? 0 : 1, t.Running.Count());
            Assert.Equal(expected != State.None, t.End.activeSelf);
        }
        finally
        {
            ARManager.canLock = false;
        }
    }

    [Fact]
    public void A_state_type_change_a_shown_view_or_the_end_button_stops_the_running_tour()
    {
        using var t = new Tours();
        Assert.Equal(State.None, t.Manager.currentState);
        Assert.False(t.End.activeSelf);

        // A second start while the tour runs announces the state again, with no None in between.
        t.Manager.Start3DTutorial();
        t.Manager.Start3DTutorial();
        Assert.Equal([State.ViewerState, State.ViewerState], t.Seen.Skip(1));
        t.Shell.States.currentStateType = StateType.ARState;
        Assert.Equal(State.None, t.Manager.currentState);
        Assert.Empty(t.Running);

        t.Manager.StartARTutorial();
        EventManager.TriggerEvent(EventManager.VIEW_SELECTED);
        Assert.Equal(State.None, t.Manager.currentState);

        t.Manager.StartMRTutorial();
        t.End.GetComponent<UITutorialEndButton>()!.StopTutorial();
        Assert.Equal(State.None, t.Manager.currentState);
        Assert.False(t.End.activeSelf);
    }

    [Fact]
    public void Overlay_walks_through_its_steps_and_ends_after_the_last()
    {
        using var shell = new ShellFixture();
        Canvas canvas = UiFactory.CreateCanvas();
        SceneObject o = UiObject.Create("Overlay", canvas.transform);
        var overlay = o.AddComponent<TutorialOverlay>();
        Button target = UiFactory.Button(canvas.transform, "Outil");
        overlay.highlight = UiObject.Create<Image>("Highlight", o.transform);
        overlay.stepText = UiFactory.Label(o.transform, "");
        // Only the first step has a target, so the highlight must frame the button for that step
        // and disappear for the second.
        overlay.tours.Add([new TutorialStep("Voici l'outil", target.rectTransform), new TutorialStep("Fin")]);
        int ended = 0;
        overlay.onTourEnded.AddListener(() => ended++);
        shell.World.Frames(1);

        overlay.StartTutorial(0);
        shell.World.Frames(1);
        Assert.Equal("Voici l'outil", overlay.stepText.text);
        Assert.True(overlay.highlight.sceneObject.activeSelf);
        Rect frame = overlay.highlight.rectTransform.GetWorldRect();
        Rect around = target.rectTransform.GetWorldRect();
        Assert.True(frame.xMin < around.xMin && frame.xMax > around.xMax && frame.yMin < around.yMin && frame.yMax > around.yMax, frame + " around " + around);

        overlay.Next();
        Assert.False(overlay.highlight.sceneObject.activeSelf);
        // Moving on from the last step stops the tour and raises onTourEnded once.
        overlay.Next();
        Assert.False(overlay.isRunning);
        Assert.Equal(1, ended);
    }
}
