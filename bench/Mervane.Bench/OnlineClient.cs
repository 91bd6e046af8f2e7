using System.Globalization;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;
using Mervane.WebPlatform;

namespace Mervane.Bench;

/// <summary>
/// What the download benchmarks set up before they measure: the stand-in on a free loopback port
/// with a dataset, and the application's scene in a world on a manual clock, with its own data
/// folder, signed in and with the construction site of a view picked.
/// </summary>
internal sealed class OnlineClient : IDisposable
{
    private RunningPlatform? _platform;
    private World? _world;

    /// <summary>The stand-in's base address, ending with "/".</summary>
    public string Api { get; private set; } = string.Empty;

    public World World => _world ?? throw new InvalidOperationException("The client is not started");

    /// <summary>Starts the stand-in on the dataset, its own data in <paramref name="platformFolder"/>.</summary>
    public void StartPlatform(string dataset, string platformFolder)
    {
        int port = BenchLoop.FreePort();
        Api = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
        _platform = Task.Run(() => WebPlatformApp.StartAsync(new WebPlatformOptions
        {
            Url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            DataDirectory = platformFolder,
            DatasetDirectory = dataset,
            PasswordIterations = 1000,
        })).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Builds the application's scene talking to the stand-in, its data in <paramref name="dataFolder"/>,
    /// and signs in; the view's construction site is then listed, stored and picked. <paramref name="listen"/>
    /// runs once the scene is built, before anything is asked of the platform.
    /// </summary>
    public (Project Project, View View) SignInAndPick(string dataFolder, string assetFolder, string email, string password, string projectId, string viewId, Action? listen = null)
    {
        Directory.CreateDirectory(dataFolder);
        _world = new World(new ManualClock());
        AppPaths.PrivateDataOverride = dataFolder;
        AppPaths.AssetOverride = assetFolder;
        PasswordVerifier.Iterations = PasswordVerifier.MinimumIterations;
        NetworkReachability.Override(() => Reachability.ReachableViaLocalAreaNetwork);
        AppScene.Build(new AppSceneSettings
        {
            serverConfigs = [new ServerConfig.PlatformConfig
            {
                platform = ServerConfig.Platform.Edition0,
                allConfig = [new ServerConfig.Config { serverMode = ServerConfig.ServerMode.Production, api = "https://api.mervane.example/" }],
            }],
            apiAddress = Api,
        });
        listen?.Invoke();
        _world.Frames(2);

        ServerManager server = ServerManager.Instance!;
        bool signedIn = false;
        server.LogIn(email, password, () => signedIn = true, e => throw new InvalidOperationException("Sign-in refused: " + e.responseCode));
        Pump(() => signedIn);
        int sites = 0;
        EventManager.StartListening(EventManager.CONSTRUCTION_SITE, () => sites++);
        server.GetProjectsDatas(null);
        Pump(() => sites > 0 && DatabaseHandler.Instance.GetOne<View>(v => v.id == viewId) is not null);
        Pump(() => DatasHandler.Instance!.constructionSitesCollection.Count > 0);
        Project project = DatabaseHandler.Instance.GetOne<Project>(p => p.id == projectId)!;
        project.fetchSubDatas(false, false, null);
        ProjectManager.Instance!.selectedProject = project;
        return (project, project.views.Single(v => v.id == viewId));
    }

    /// <summary>Runs frames until the condition holds; fails after 20 minutes.</summary>
    public void Pump(Func<bool> condition) => BenchLoop.Pump(World, condition, TimeSpan.FromMinutes(20), "The client");

    /// <summary>Quits the run, closes the store and stops the stand-in.</summary>
    public void Dispose()
    {
        if (_world is not null)
        {
            _world.Quit();
            _world.Dispose();
            _world = null;
        }

        DatabaseHandler.ForceDispose();
        if (_platform is not null)
        {
            Task.Run(async () => await _platform.DisposeAsync()).GetAwaiter().GetResult();
            _platform = null;
        }
    }
}
