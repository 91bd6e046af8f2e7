using Mervane.Engine;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The desktop application run in this process's window for a window test: its private data in
/// the given folder, pointed at the stand-in platform's address, the scene built as the program
/// builds it and real X events sent through <see cref="XdoTool"/>. The road signs in first when
/// one is given; each frame after it is handed to the test's step machine until the test quits.
/// What the run saw (errors and warnings logged, the steps taken, the shots, the notes, the input
/// commands that failed) is kept for the test's checks.
/// </summary>
internal sealed class WindowRun(string dataFolder, string? apiAddress)
{
    /// <summary>The log lines of the built-in smart filters' icons, which the stand-in platform does not serve.</summary>
    public const string IconNotServed = "Error getting icon with url";

    public string Title { get; init; } = "window test";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    /// <summary>The frames after which the window closes whatever the step.</summary>
    public int MaxFrames { get; init; } = 5000;

    /// <summary>Each input command waits for a few frames of the window after the one before it (see <see cref="XdoTool"/>).</summary>
    public bool PacedInput { get; init; }

    /// <summary>Frames the step machine waits at least between two steps.</summary>
    public int FramesBetweenSteps { get; init; } = 4;

    /// <summary>Error lines starting with this are not counted as errors of the run.</summary>
    public string? IgnoredErrors { get; init; }

    /// <summary>Called with each log line while the application runs, besides the errors and warnings kept.</summary>
    public Action<LogEntry>? OnLog { get; init; }

    /// <summary>Called once the scene is built and the input is there, before the first frame.</summary>
    public Action<World, HostWindow>? BeforeFirstFrame { get; init; }

    public List<string> Errors { get; } = new();

    public List<string> Warnings { get; } = new();

    /// <summary>The steps left, in order (the sign-in road's, then the test's).</summary>
    public List<string> Steps { get; } = new();

    public Dictionary<string, ScreenPixels> Shots { get; } = new();

    /// <summary>What the steps noted for the checks after the run.</summary>
    public Dictionary<string, object?> Notes { get; } = new();

    public IReadOnlyList<string> Failures { get; private set; } = [];

    /// <summary>
    /// Runs the application until the test quits or the frames run out: the sign-in road built by
    /// <paramref name="signIn"/> first (none: the test's steps from the first frame), then
    /// <paramref name="step"/> each frame from <paramref name="firstStep"/>.
    /// </summary>
    public void Run(Func<XdoTool, SignInRoad>? signIn, string firstStep, Action<WindowScript> step)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        AppPaths.PrivateDataOverride = dataFolder;
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        if (apiAddress is not null)
        {
            Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, apiAddress);
        }

        Log.MessageReceived += Logged;
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = Width, Height = Height, MaxFrames = MaxFrames, Multisampling = false, Title = Title });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = PacedInput ? new XdoTool(Height, () => host.FrameCount) : new XdoTool(Height);
            BeforeFirstFrame?.Invoke(world, host);
            var script = new WindowScript(this, world, input, signIn?.Invoke(input), firstStep);
            new SceneObject("script").AddComponent<FrameScript>().OnFrame = () => script.Frame(step);
            host.Run();
            Failures = input.Failures;
        }
        finally
        {
            Log.MessageReceived -= Logged;
            Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, previousApi);
        }
    }

    /// <summary>Saves every shot under the shots folder as <paramref name="prefix"/> and its name.</summary>
    public void SaveShots(string prefix)
    {
        Directory.CreateDirectory(UiWindowTests.ShotFolder);
        foreach ((string name, ScreenPixels shot) in Shots)
        {
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, prefix + name.Replace(' ', '-') + ".png"));
        }
    }

    /// <summary>That the run got past <paramref name="step"/>, with what it saw when it did not.</summary>
    public void AssertReached(string step) =>
        Assert.True(Steps.Contains(step), "the run stopped early; steps done: " + string.Join(", ", Steps) + "\n" + string.Join("\n", Failures.Concat(Errors))
            + (Notes.Count == 0 ? string.Empty : "\n" + string.Join("\n", Notes.Select(n => n.Key + ": " + n.Value))));

    /// <summary>That the run got past <paramref name="step"/>, every input command ran and nothing was logged as an error.</summary>
    public void AssertRan(string step)
    {
        AssertReached(step);
        Assert.Empty(Failures);
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    private void Logged(LogEntry e)
    {
        lock (Errors)
        {
            if (e.Level >= LogLevel.Error && (IgnoredErrors is null || !e.Message.StartsWith(IgnoredErrors, StringComparison.Ordinal)))
            {
                Errors.Add(e.Message);
            }
            else if (e.Level == LogLevel.Warning)
            {
                Warnings.Add(e.Message);
            }
        }

        OnLog?.Invoke(e);
    }
}

/// <summary>
/// A window test's step machine, called once a frame: the step under way, the frames it has waited,
/// and the way on to the next step. A step is taken once the input sent has been delivered and the
/// screen has had a few frames to settle (<see cref="Ready"/>).
/// </summary>
internal sealed class WindowScript
{
    private readonly WindowRun _run;
    private readonly SignInRoad? _road;
    private (string Option, string Action, string Next)? _opening;

    internal WindowScript(WindowRun run, World world, XdoTool input, SignInRoad? road, string firstStep)
    {
        _run = run;
        World = world;
        Input = input;
        _road = road;
        Step = road is null ? firstStep : "signin";
        FirstStep = firstStep;
    }

    public World World { get; }

    public XdoTool Input { get; }

    public string Step { get; private set; }

    /// <summary>Frames counted since the step began (set back to wait again within a step).</summary>
    public int Wait { get; set; }

    /// <summary>Whether the sign-in road saw the picked view shown (false without a road).</summary>
    public bool ViewShown => _road?.ViewShown ?? false;

    public Dictionary<string, ScreenPixels> Shots => _run.Shots;

    public Dictionary<string, object?> Notes => _run.Notes;

    private string FirstStep { get; }

    /// <summary>Whether the input sent has been delivered and the step has waited its frames; counts this frame.</summary>
    public bool Ready() => Input.Idle && ++Wait >= _run.FramesBetweenSteps;

    public void Next(string next)
    {
        _run.Steps.Add(Step);
        Step = next;
        Wait = 0;
    }

    /// <summary>
    /// Opens the side menu's option <paramref name="option"/> (a click on its background) and, once it
    /// has had ten frames to unfold, clicks its <paramref name="action"/>, then goes on to <paramref name="next"/>.
    /// The step is "option/action" meanwhile, and the test's steps are not called.
    /// </summary>
    public void OpenOption(string option, string action, string next)
    {
        Input.Click(Ui.Named(option, "Background"));
        _opening = (option, action, next);
        Next(option + "/" + action);
    }

    /// <summary>Keeps what the window shows now as the shot <paramref name="name"/>.</summary>
    public ScreenPixels Shoot(string name) => Shots[name] = ScreenCapture.Capture(true);

    /// <summary>Ends the run after this frame, past the step under way (the steps left then hold it).</summary>
    public void Quit(string last = "done")
    {
        Next(last);
        World.Application.RequestQuit();
    }

    internal void Frame(Action<WindowScript> step)
    {
        if (_road is not null && Step == "signin")
        {
            if (_road.Advance())
            {
                _run.Steps.AddRange(_road.Taken);
                Step = FirstStep;
            }

            return;
        }

        if (_opening is { } opening)
        {
            if (Ready() && Wait > 10)
            {
                _opening = null;
                Input.Click(Ui.Named(opening.Option, opening.Action));
                Next(opening.Next);
            }

            return;
        }

        step(this);
    }
}
