using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;
using Newtonsoft.Json;

namespace Mervane.Platform;

/// <summary>
/// The platform edition and server mode this run talks to, the table of base addresses and the offline
/// flag. <see cref="API"/> is the prefix of every route.
/// </summary>
public sealed class ServerConfig : Singleton<ServerConfig>
{
    /// <summary>Environment variable that replaces the base address of the selected edition and mode.</summary>
    public const string ApiUrlVariable = "MERVANE_API_URL";

    /// <summary>File of the base-address table in the read-only asset folder.</summary>
    public const string SettingsFileName = "ServerConfig.json";

    /// <summary>The platform folder of filter icons.</summary>
    public const string Icons = "files/filterspictures/";

    /// <summary>The platform folder of annotation pictures.</summary>
    public const string AnnotationsPictures = "files/annotationpictures/";

    public enum Platform
    {
        Edition0 = 0,
        Edition1 = 1,
        Edition2 = 2,
    }

    public enum ServerMode
    {
        Development = 1,
        PreProduction = 2,
        Production = 3,
    }

    /// <summary>The edition this build talks to.</summary>
    public Platform platform { get; set; }

    public ServerMode serverMode { get; set; } = ServerMode.Development;

    /// <summary>The table of base addresses per edition and mode.</summary>
    public List<PlatformConfig> allConfig { get; set; } = new();

    /// <summary>The selected entry, none until one is selected.</summary>
    public Config? currentConfig { get; private set; }

    /// <summary>
    /// Replaces the base address of whichever entry is selected (a platform on this machine); read from
    /// <see cref="ApiUrlVariable"/> at creation when not set.
    /// </summary>
    public string? apiOverride { get; set; }

    /// <summary>The offline flag: every request takes its offline path while it is set.</summary>
    public bool doesNotHaveInternet { get; set; } = true;

    /// <summary>
    /// The base address of every route: the selected entry's address, ending with one "/", or the empty text.
    /// </summary>
    public static string API => Instance?.currentConfig?.api ?? string.Empty;

    /// <summary>The address of a route on the platform: the base address and the route with one "/" between them.</summary>
    public static string Url(string? route)
    {
        route ??= string.Empty;
        string api = API;
        return api.Length == 0 ? route : api + route.TrimStart('/');
    }

    public static string BackOffice => Instance?.currentConfig?.backOffice ?? string.Empty;

    protected override void Awake()
    {
        apiOverride ??= Environment.GetEnvironmentVariable(ApiUrlVariable);
        doesNotHaveInternet = false;
        UpdateConfig();
    }

    /// <summary>Selects the entry of <see cref="platform"/> and <see cref="serverMode"/>.</summary>
    public void UpdateConfig()
    {
        PlatformConfig? entry = allConfig.FirstOrDefault(c => c.platform == platform);
        if (entry is null)
        {
            Log.Error("Can't find platform config !");
            return;
        }

        Config? config = entry.allConfig.FirstOrDefault(c => c.serverMode == serverMode);
        if (config is null)
        {
            currentConfig = null;
            Log.Error("Can't find configuration for " + serverMode);
            return;
        }

        string? api = string.IsNullOrWhiteSpace(apiOverride) ? config.api : apiOverride;
        config = new Config { serverMode = config.serverMode, api = WithFinalSlash(api), backOffice = config.backOffice };

        if (!IsAcceptable(config))
        {
            currentConfig = null;
            Log.Error("Refused base address for " + serverMode + ": production needs https (or a platform on this machine)");
            return;
        }

        currentConfig = config;
    }

    /// <summary>Saves the configuration row held by the data holder.</summary>
    public static void SaveUserLoggedInDatabase() => DatasHandler.Instance?.mervaneConfiguration.save(false);

    /// <summary>Empties the stored login, password and password verifier; the id of the last user stays.</summary>
    public static void ClearUserLoggedFromDatabase()
    {
        MervaneConfiguration? row = DatasHandler.Instance?.mervaneConfiguration;
        if (row is null)
        {
            return;
        }

        row.login = string.Empty;
        row.password = string.Empty;
        row.encryptedPassword = string.Empty;
        row.save(false);
    }

    /// <summary>Reads a base-address table (the JSON form of <see cref="allConfig"/>); none when the file is missing or unreadable.</summary>
    public static List<PlatformConfig>? ReadSettings(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("No base-address settings at " + path);
            return null;
        }

        try
        {
            return JsonConvert.DeserializeObject<List<PlatformConfig>>(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            Log.Error("Unreadable base-address settings " + path + ": " + e.Message);
            return null;
        }
    }

    // "http://host:5080" and "http://host:5080/" are the same platform: routes follow a single "/"
    private static string? WithFinalSlash(string? api)
    {
        if (string.IsNullOrWhiteSpace(api))
        {
            return api;
        }

        return api.Trim().TrimEnd('/') + "/";
    }

    // Production talks to the platform over https only; a platform on this machine (the stand-in) may use http.
    private static bool IsAcceptable(Config config)
    {
        if (!Uri.TryCreate(config.api, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        return uri.Scheme == Uri.UriSchemeHttp && (config.serverMode != ServerMode.Production || uri.IsLoopback);
    }

    /// <summary>The base addresses of one edition.</summary>
    public sealed class PlatformConfig
    {
        public Platform platform { get; set; }

        public List<Config> allConfig { get; set; } = new();
    }

    /// <summary>One base address: the route prefix and the back office of a server mode.</summary>
    public sealed class Config
    {
        public ServerMode serverMode { get; set; }

        /// <summary>The base address of the routes, with or without a final "/".</summary>
        public string? api { get; set; }

        public string? backOffice { get; set; }
    }
}

/// <summary>Raises its events by whether the current edition is one of <see cref="allPlatforms"/>.</summary>
public sealed class PlatformHandler : Behaviour
{
    public List<ServerConfig.Platform> allPlatforms { get; set; } = new();

    public bool invert { get; set; }

    public bool checkAtCreation { get; set; } = true;

    public bool checkWhenEnabled { get; set; } = true;

    public bool checkWhenDisabled { get; set; }

    public SceneEvent? trueEvent { get; set; }

    public SceneEvent? falseEvent { get; set; }

    public BoolValueEvent? boolEvent { get; set; }

    public void CheckPlatforms()
    {
        ServerConfig? config = ServerConfig.Instance;
        bool result = config is not null && allPlatforms.Contains(config.platform);
        if (invert)
        {
            result = !result;
        }

        (result ? trueEvent : falseEvent)?.Invoke();
        boolEvent?.Invoke(result);
    }

    protected override void Awake()
    {
        if (checkAtCreation)
        {
            CheckPlatforms();
        }
    }

    protected override void OnEnable()
    {
        if (checkWhenEnabled)
        {
            CheckPlatforms();
        }
    }

    protected override void OnDisable()
    {
        if (checkWhenDisabled)
        {
            CheckPlatforms();
        }
    }
}
