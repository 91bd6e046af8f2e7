using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Scene;
using Mervane.Store;
using Mervane.WebPlatform;
using Mervane.WebPlatform.Faults;

namespace Mervane.Platform.Tests;

/// <summary>A recorded popup: what was shown last, with its callbacks, and every message in order.</summary>
public sealed class RecordingPopup : IPopupService
{
    public List<(PopupType Type, string Message)> History { get; } = new();

    public bool Shown { get; private set; }

    public PopupType Type { get; private set; }

    public string Message { get; private set; } = "";

    public string InputValue { get; private set; } = "";

    public Action<PopupChoice>? Choice { get; private set; }

    public Action<string?>? Input { get; private set; }

    public void Show(string message, PopupType type, Action<PopupChoice>? choice, string text1 = "", string text2 = "", bool handleHyperlink = true)
    {
        Choice = choice;
        Input = null;
        Record(message, type);
    }

    public void ShowMessage(string message, PopupType type, bool keepCallbacks, bool handleHyperlink)
    {
        if (!keepCallbacks)
        {
            Choice = null;
            Input = null;
        }

        Record(message, type);
    }

    public void ShowTextInput(string message, Action<string?> input, string text1, string text2, string textInputValue, bool multiLine)
    {
        Choice = null;
        Input = input;
        InputValue = textInputValue;
        Record(message, PopupType.TEXT_INPUT);
    }

    public void LoadingCircular(string message, bool indeterminate)
    {
        Linear = false;
        Record(message, PopupType.WAIT);
    }

    /// <summary>Whether the linear progress bar is shown, and where it stands.</summary>
    public bool Linear { get; private set; }

    public List<float> Progress { get; } = new();

    string IPopupService.message => Message;

    /// <summary>Every text the message took in place, in order.</summary>
    public List<string> MessageChanges { get; } = new();

    public void SetMessage(string message)
    {
        Message = message;
        MessageChanges.Add(message);
    }

    public void SetProgressType(bool linear, bool indeterminate) => Linear = linear;

    public void SetProgress(float progress, bool animated) => Progress.Add(progress);

    public void SetChoiceCallback(Action<PopupChoice>? choice) => Choice = choice;

    public void Display(bool display) => Shown = display;

    /// <summary>A button press as the popup reports it: the choice callback, else the input callback, else it closes.</summary>
    public void Click(PopupChoice choice)
    {
        if (Choice is not null)
        {
            Choice(choice);
        }
        else if (Input is not null)
        {
            Input(choice == PopupChoice.Yes ? InputValue : null);
        }
        else
        {
            Display(false);
        }
    }

    public bool Showing(PopupType type, string message) => Shown && Type == type && Message == message;

    private void Record(string message, PopupType type)
    {
        Message = message;
        Type = type;
        Shown = true;
        History.Add((type, message));
    }
}

/// <summary>A sign-in panel stand-in that only remembers whether it is shown.</summary>
public sealed class FakeLoginPanel : ILoginPanel
{
    public bool isShown { get; private set; }

    public int Reloads { get; private set; }

    public void Show(bool show) => isShown = show;

    public void ReloadInput() => Reloads++;
}

/// <summary>
/// One device: a private data folder with the store and the credential storage, the application's
/// managers in a world on a manual clock, a recorded popup, and the stand-in platform on loopback.
/// A restart keeps the data folder and builds the scene again, as a new run of the program would.
/// </summary>
public sealed class Device : IDisposable
{
    private static readonly HashSet<int> HandedPorts = new();
    private readonly ConcurrentQueue<LogEntry> _logs = new();
    private readonly Dictionary<string, int> _events = new();
    private World? _world;

    public Device(bool startPlatform = true, bool reachable = true, string? dataset = null)
    {
        Dataset = dataset;
        Root = Path.Combine(Path.GetTempPath(), "mervane-platform-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Reachable = reachable;
        DatabaseHandler.ForceDispose();
        ApplySettings();
        Port = FreePort();
        Api = "http://127.0.0.1:" + Port + "/";
        if (startPlatform)
        {
            StartOnAFreePort();
        }
    }

    /// <summary>
    /// Starts the stand-in, on another free port while the one picked is taken meanwhile (by a test
    /// running at the same time, or another program): the run that follows uses the port it got.
    /// </summary>
    private void StartOnAFreePort()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                StartPlatform();
                return;
            }
            catch (IOException) when (attempt < 5)
            {
                Port = FreePort();
                Api = "http://127.0.0.1:" + Port + "/";
            }
        }
    }

    public string Root { get; }

    /// <summary>
    /// What the device keeps from one run to the next, set on the current world (each run's world
    /// starts without it): the data and asset folders, the network, the cheaper password hashing, the log.
    /// </summary>
    private void ApplySettings()
    {
        AppPaths.PrivateDataOverride = Path.Combine(Root, "data");
        AppPaths.AssetOverride = Path.Combine(AppContext.BaseDirectory, "assets");
        PasswordVerifier.Iterations = PasswordVerifier.MinimumIterations;
        NetworkReachability.Override(() => Reachable ? Reachability.ReachableViaLocalAreaNetwork : Reachability.NotReachable);
        Log.MessageReceived -= OnLog;
        Log.MessageReceived += OnLog;
    }

    /// <summary>The dataset folder the platform serves; none serves the built-in demo.</summary>
    public string? Dataset { get; }

    public int Port { get; private set; }

    /// <summary>The base address the client is configured with, whether or not the platform runs (the platform's by default).</summary>
    public string Api { get; set; }

    public bool Reachable { get; set; }

    public RunningPlatform? Platform { get; private set; }

    public RecordingPopup Popup { get; private set; } = new();

    public FakeLoginPanel Panel { get; private set; } = new();

    public AppSceneObjects? Scene { get; private set; }

    /// <summary>The real sign-in panel, when the run was started with its interface.</summary>
    public UILogin? Login { get; private set; }

    /// <summary>Runs one frame with these keys held and these characters typed, then one frame with nothing held.</summary>
    public void Keys(string typed, params KeyCode[] keys) => new ScriptedInput(World).Keys(typed, keys);

    public World World => _world ?? throw new InvalidOperationException("No run started");

    public ServerManager Server => ServerManager.Instance!;

    public MervaneConfiguration Row => DatasHandler.Instance!.mervaneConfiguration;

    public IReadOnlyCollection<LogEntry> Logs => _logs;

    public string DataPath => Path.Combine(Root, "data");

    public void StartPlatform()
    {
        Platform = Task.Run(() => WebPlatformApp.StartAsync(new WebPlatformOptions
        {
            Url = "http://127.0.0.1:" + Port,
            DataDirectory = Path.Combine(Root, "platform"),
            DatasetDirectory = Dataset,
            PasswordIterations = 1000,
            TestFaults = true,
        })).GetAwaiter().GetResult();
    }

    public void StopPlatform()
    {
        if (Platform is not null)
        {
            Task.Run(async () => await Platform.DisposeAsync()).GetAwaiter().GetResult();
            Platform = null;
        }
    }

    public FaultRule Fault(FaultRule rule) => Platform!.Faults.Add(rule);

    /// <summary>
    /// Starts a run: the scene is built and woken; the start-up sign-in runs at the first frame.
    /// With <paramref name="withLocalization"/> the scene also has its localisation manager (the popup stays recorded).
    /// </summary>
    public Device Run(bool withInterface = false, bool withLocalization = false)
    {
        Popup = new RecordingPopup();
        Panel = new FakeLoginPanel();
        _world = new World(new ManualClock());
        ApplySettings();
        Popups.Service = Popup;
        ILoginPanel panel = Panel;
        if (withInterface)
        {
            _world.Application.screenWidth = 1280;
            _world.Application.screenHeight = 800;
            Login = UILogin.Build(UiFactory.CreateCanvas().transform);
            panel = Login;
        }
        Scene = AppScene.Build(new AppSceneSettings
        {
            serverConfigs = [new ServerConfig.PlatformConfig
            {
                platform = ServerConfig.Platform.Edition0,
                allConfig = [new ServerConfig.Config { serverMode = ServerConfig.ServerMode.Production, api = "https://api.mervane.example/" }],
            }],
            apiAddress = Api,
            loginPanel = panel,
            withInterface = withLocalization,
        });
        Popups.Service = Popup;
        foreach (string name in new[] { EventManager.LOGIN, EventManager.USER_LOGGED, EventManager.CONSTRUCTION_SITE, EventManager.FILTER_TYPES, EventManager.PROJECTS, EventManager.PROJECTS_ERROR, EventManager.LOCALISATION_GROUPS })
        {
            _events[name] = 0;
            EventManager.StartListening(name, () => _events[name]++);
        }

        return this;
    }

    /// <summary>Quits the run as the program does at exit and tears its scene down.</summary>
    public void Quit()
    {
        if (_world is null)
        {
            return;
        }

        _world.Quit();
        _world.Dispose();
        _world = null;

        // between runs the device keeps its folders (what a test does there is seen by the next run)
        ApplySettings();
    }

    public Device Restart()
    {
        Quit();
        return Run();
    }

    public int Raised(string name) => _events.TryGetValue(name, out int count) ? count : 0;

    /// <summary>Runs <paramref name="action"/>, then frames until one of the events was raised once more; answers which.</summary>
    public string RunUntilRaised(Action action, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(action);
        int[] before = names.Select(Raised).ToArray();
        action();
        string? raised = null;
        RunUntil(() => (raised = names.Where((n, i) => Raised(n) > before[i]).FirstOrDefault()) is not null, "one of " + string.Join(", ", names));
        Settle();
        return raised!;
    }

    /// <summary>Runs frames of 1/60 s until the condition holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                throw new Xunit.Sdk.XunitException("Timed out waiting for " + what + "; popup: " + Popup.Type + " \"" + Popup.Message + "\"");
            }

            World.Frame(1.0 / 60.0);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until no request is in flight (and one more frame for what they started).</summary>
    public void Settle(double seconds = 30)
    {
        World.Frame(1.0 / 60.0);
        RunUntil(() => Server.pendingRequests == 0 && World.Context.Pending == 0, "requests to finish", seconds);
        World.Frames(3);
    }

    /// <summary>Signs in through the panel's operation and waits for the sign-in to end.</summary>
    public void SignInFromPanel(string email, string password)
    {
        Server.LogInFromUI(email, password);
        Settle();
    }

    public bool Logged(string message) => _logs.Any(l => l.Message == message);

    public string AllLogText() => string.Join("\n", _logs.Select(l => l.Message + "\n" + l.StackTrace));

    public void Dispose()
    {
        Quit();
        Log.MessageReceived -= OnLog;
        StopPlatform();
        DatabaseHandler.ForceDispose();
        NetworkReachability.Override(null);
        AppPaths.PrivateDataOverride = null;
        AppPaths.AssetOverride = null;
        foreach (string? folder in new[] { Root, Dataset })
        {
            try
            {
                if (folder is not null)
                {
                    Directory.Delete(folder, true);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Sends a request to the platform's test routes (outside the client under test).</summary>
    public string TestRoute(HttpMethod method, string route, string? json = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(method, new Uri("http://127.0.0.1:" + Port + "/" + route));
        if (json is not null)
        {
            request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        }

        using HttpResponseMessage response = Task.Run(() => http.SendAsync(request)).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        return Task.Run(() => response.Content.ReadAsStringAsync()).GetAwaiter().GetResult();
    }

    /// <summary>A port free now and not handed to another device of this run (tests run side by side).</summary>
    private static int FreePort()
    {
        while (true)
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            lock (HandedPorts)
            {
                if (HandedPorts.Add(port))
                {
                    return port;
                }
            }
        }
    }

    private void OnLog(LogEntry entry) => _logs.Enqueue(entry);
}
