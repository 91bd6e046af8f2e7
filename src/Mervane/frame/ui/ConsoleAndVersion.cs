using Mervane.Engine;
using Mervane.Engine.Ui;
using Newtonsoft.Json;

namespace Mervane.Frame;

/// <summary>The on-screen console: the latest errors, warnings and exceptions of the log in a label that starts hidden.</summary>
public sealed class ConsoleHandler : Behaviour
{
    public Text? logField;
    public int maxLines = 23;
    public List<LogLevel> logTypesToShow = [LogLevel.Error, LogLevel.Warning, LogLevel.Exception];
    private World? _world;

    /// <summary>The console's log listener; lines logged off the main thread are not shown.</summary>
    public void HandleEngineLog(string message, string stackTrace, LogLevel type)
    {
        if (!logTypesToShow.Contains(type) || logField is null || IsDestroyed)
        {
            return;
        }

        string text = logField.text;
        if (text.Split('\n').Length > maxLines)
        {
            int cut = text.IndexOf('\n', StringComparison.Ordinal);
            text = text[(cut + 1)..];
        }

        logField.text = text + message + "\n ";
    }

    protected override void Awake()
    {
        _world = World.Current;
        Log.MessageReceived += OnLog;
        sceneObject.SetActive(false);
    }

    protected override void OnDestroy() => Log.MessageReceived -= OnLog;

    private void OnLog(LogEntry entry)
    {
        if (_world is { IsMainThread: true } && World.HasCurrent && World.Current == _world)
        {
            HandleEngineLog(entry.Message, entry.StackTrace, entry.Level);
        }
    }
}

/// <summary>One row of the developer console.</summary>
public sealed class DeviceLogUI : Behaviour
{
    public Text? textUI;
}

/// <summary>The application's version and build, read once from "MervaneVersion.txt" in the asset folder.</summary>
public sealed class NativeSettings : Singleton<NativeSettings>
{
    public const string VersionFileName = "MervaneVersion.txt";

    public sealed class VersionStruct
    {
        public string version { get; set; } = string.Empty;

        public string build { get; set; } = string.Empty;

        public string buildDateTime { get; set; } = string.Empty;
    }

    public VersionStruct versionInfos = new();

    /// <summary>Folder the version file is read from and written to.</summary>
    public string assetFolder = AppPaths.AssetPath;

    /// <summary>Writes the version file (a build step; the asset folder is read-only on the device).</summary>
    public void SaveVersionInfos() =>
        File.WriteAllText(Path.Combine(assetFolder, VersionFileName), JsonConvert.SerializeObject(versionInfos, Formatting.Indented));

    public void FetchFromText()
    {
    }

    public void ForceBuildNumber(string newBuildNumber)
    {
        _ = newBuildNumber;
    }

    /// <summary>Reads the version file: its lines joined with nothing between them; without the file, the application's version.</summary>
    public void ReadVersionInfos()
    {
        versionInfos = new VersionStruct();
        string path = Path.Combine(assetFolder, VersionFileName);
        if (!File.Exists(path))
        {
            versionInfos.version = World.Current.Application.version;
            return;
        }

        try
        {
            string text = string.Concat(File.ReadAllLines(path));
            if (text.Length == 0)
            {
                return;
            }

            VersionStruct? read = JsonConvert.DeserializeObject<VersionStruct>(text);
            versionInfos = new VersionStruct
            {
                version = read?.version ?? string.Empty,
                build = read?.build ?? string.Empty,
                buildDateTime = read?.buildDateTime ?? string.Empty,
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read " + path + ": " + e.Message, this);
        }
    }

    protected override void Awake() => ReadVersionInfos();
}

/// <summary>The version label: the server mode outside production, the version and the build.</summary>
public sealed class UIVersion : Behaviour
{
    public const string Production = "Production";

    /// <summary>Name of the server mode the application talks to.</summary>
    public static Func<string> serverMode { get => W.serverMode; set => W.serverMode = value; }

    public Text? uiVersion;

    public static string Compose(string mode, NativeSettings.VersionStruct infos)
    {
        ArgumentNullException.ThrowIfNull(infos);
        string prefix = mode == Production ? string.Empty : mode + " ";
        return prefix + infos.version + "  (" + infos.build + ")";
    }

    protected override void OnEnable()
    {
        uiVersion ??= GetComponent<Text>();
        if (uiVersion is not null && NativeSettings.Instance is { } settings)
        {
            uiVersion.text = Compose(serverMode(), settings.versionInfos);
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Func<string> serverMode = static () => Production;
    }
}
