using System.Collections;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Headset;

/// <summary>
/// Switches the headset link on at the first view shown, then once a second ages the discovered headsets
/// and tells the interface (through <see cref="OnBroadcastUpdateEvent"/>) what the list holds.
/// </summary>
public sealed class HololensManager : Singleton<HololensManager>
{
    private bool _state;
    private ProjectManager? _projects;

    public delegate void BroadcastUpdateDelegate(MyNetworkDiscovery discovery);

    /// <summary>Raised after each ageing step of the loop; a handler is registered once however often it is added.</summary>
    public static event BroadcastUpdateDelegate? OnBroadcastUpdateEvent
    {
        add
        {
            W._onBroadcastUpdate -= value;
            W._onBroadcastUpdate += value;
        }

        remove => W._onBroadcastUpdate -= value;
    }

    /// <summary>Mirrors the link state for the scene.</summary>
    public bool m_state { get; private set; }

    /// <summary>Whether the link is on.</summary>
    public bool state => _state;

    /// <summary>The discovery component driven by this manager (the scene's one when none is set).</summary>
    public MyNetworkDiscovery? discovery { get; set; }

    public void SetState(bool state)
    {
        if (state == _state)
        {
            return;
        }

        m_state = state;
        _state = state;
        if (state)
        {
            Init();
            StartCoroutine(UpdateBroadcast());
        }
        else
        {
            DeInit();
        }
    }

    public void Init()
    {
        MyNetworkDiscovery? d = Discovery();
        if (d is null)
        {
            Log.Error("No headset discovery in the scene");
            return;
        }

        d.networkType = MyNetworkDiscovery.NetworkType.Client;
        d.StartNetwork();
    }

    public void DeInit() => Discovery()?.StopListening();

    public void OnViewSelected() => SetState(true);

    /// <summary>The once-a-second loop, while the link is on.</summary>
    public IEnumerator UpdateBroadcast()
    {
        while (_state)
        {
            MyNetworkDiscovery? d = Discovery();
            if (d is not null && d.running)
            {
                d.UpdateBroadcast();
                W._onBroadcastUpdate?.Invoke(d);
            }

            yield return new WaitForSecondsRealtime(1f);
        }
    }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init singleton !");
        }

        _projects = ProjectManager.Instance;
        if (_projects is not null)
        {
            _projects.onViewSelected += OnViewSelected;
        }
    }

    /// <summary>What the headset sent while its panel is hidden still reaches the user.</summary>
    protected override void Update() => UIHololensLinker.PumpWaiting();

    protected override void OnDisable()
    {
        if (_projects is not null)
        {
            _projects.onViewSelected -= OnViewSelected;
            _projects = null;
        }
    }

    private MyNetworkDiscovery? Discovery()
    {
        if (!discovery.IsAlive())
        {
            discovery = MyNetworkDiscovery.Instance;
        }

        return discovery;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public BroadcastUpdateDelegate? _onBroadcastUpdate;
    }
}
