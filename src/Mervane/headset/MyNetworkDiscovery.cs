using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using LiteNetLib;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Headset;

/// <summary>One discovered headset: the sender address as heard, the address shown and joined, and its age.</summary>
public sealed partial class DiscoveryDatas
{
    /// <summary>A headset heard at <paramref name="address"/>; the broadcast's data text is not kept.</summary>
    public DiscoveryDatas(string address, string data)
    {
        _ = data;
        broadcastServerAddress = address;
        serverAddress = ServerAddressOf(address);
    }

    /// <summary>A copy for a row of the headset list: the shown address and the age.</summary>
    public DiscoveryDatas(DiscoveryDatas other)
    {
        ArgumentNullException.ThrowIfNull(other);
        broadcastServerAddress = string.Empty;
        serverAddress = other.serverAddress;
        lastBroadcastTime = other.lastBroadcastTime;
    }

    /// <summary>The sender address exactly as reported (an IPv4 address may come IPv4-mapped, "::ffff:10.0.0.7").</summary>
    public string broadcastServerAddress { get; }

    /// <summary>The dotted IPv4 address to show and join; empty when none can be found.</summary>
    public string serverAddress { get; }

    /// <summary>Seconds since the headset was last heard, as of the last ageing step.</summary>
    public float lastBroadcastTime { get; internal set; }

    /// <summary>Real time (seconds) the headset was last heard.</summary>
    internal double heardAt { get; set; }

    /// <summary>
    /// The IPv4 address of a sender address: the parsed address when it is IPv4 or IPv4-mapped, else the first
    /// run of digits and dots (which is what an unparsable text gives).
    /// </summary>
    public static string ServerAddressOf(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return string.Empty;
        }

        if (IPAddress.TryParse(address, out IPAddress? ip))
        {
            if (ip.AddressFamily == AddressFamily.InterNetwork)
            {
                return ip.ToString();
            }

            if (ip.IsIPv4MappedToIPv6)
            {
                return ip.MapToIPv4().ToString();
            }
        }

        return FirstMatch(address);
    }

    /// <summary>The first match of "(\d+\.?)+" in the text, or empty.</summary>
    public static string FirstMatch(string? text)
    {
        Match match = AddressPattern().Match(text ?? string.Empty);
        return match.Success ? match.Value : string.Empty;
    }

    [GeneratedRegex(@"(\d+\.?)+", RegexOptions.CultureInvariant)]
    private static partial Regex AddressPattern();
}

/// <summary>
/// The tablet's listener of headset broadcasts (role Client) on the discovery port. A broadcast counts only
/// when it carries the configured key, version and subversion; each sender address keeps one entry, aged by
/// real time and dropped <see cref="timeOut"/> seconds after it was last heard. The list holds at most
/// <see cref="maxServers"/> headsets.
/// </summary>
public sealed class MyNetworkDiscovery : Behaviour
{
    private List<DiscoveryDatas> _allServerDatas = new();
    private NetManager? _host;
    private double _lastRefusalLog = double.NegativeInfinity;

    public enum NetworkType
    {
        Server = 0,
        Client = 1,
    }

    public delegate void OnNetworkStartedHandler();

    public delegate void OnErrorHandler(string error);

    public delegate void BroadcastEvents(DiscoveryDatas datas);

    public event OnNetworkStartedHandler? onNetworkStarted;

    public event OnErrorHandler? onError;

    public event BroadcastEvents? OnNewServer;

    public event BroadcastEvents? OnRemoveServer;

    /// <summary>The scene's discovery component, looked up once.</summary>
    public static MyNetworkDiscovery? Instance
    {
        get
        {
            if (!W._instance.IsAlive() && World.HasCurrent)
            {
                W._instance = World.Current.FindObjectOfType<MyNetworkDiscovery>(true);
            }

            return W._instance;
        }
    }

    public NetworkType networkType { get; set; } = NetworkType.Client;

    /// <summary>Seconds after its last broadcast at which a silent headset is dropped.</summary>
    public float timeOut { get; set; } = 2;

    /// <summary>Most headsets listed at once; broadcasts of further addresses are ignored.</summary>
    public int maxServers { get; set; } = 16;

    public string listenAddress { get; set; } = "0.0.0.0";

    /// <summary>The discovery port (0 takes a free one; <see cref="localPort"/> tells which).</summary>
    public int broadcastPort { get; set; } = HeadsetSettings.DefaultDiscoveryPort;

    public int broadcastKey { get; set; } = HeadsetSettings.DefaultBroadcastKey;

    public int broadcastVersion { get; set; } = HeadsetSettings.DefaultBroadcastVersion;

    public int broadcastSubVersion { get; set; } = HeadsetSettings.DefaultBroadcastSubVersion;

    /// <summary>Discovery is started.</summary>
    public bool running { get; private set; }

    /// <summary>Listening as a client.</summary>
    public bool isClient { get; private set; }

    /// <summary>The port listened on, once started.</summary>
    public int localPort => _host?.LocalPort ?? 0;

    /// <summary>The discovered headsets, in the order they were first heard.</summary>
    public IReadOnlyList<DiscoveryDatas> allServerDatas => _allServerDatas;

    /// <summary>Broadcasts dropped for their key, version or subversion, or for a full list.</summary>
    public int refusedBroadcasts { get; private set; }

    /// <summary>Starts discovery in the configured role; the tablet listens.</summary>
    public void StartNetwork()
    {
        enabled = true;
        if (running)
        {
            Log.Warning("NetworkDiscovery already running !");
            onNetworkStarted?.Invoke();
            return;
        }

        if (networkType == NetworkType.Server)
        {
            // the headset's role belongs to the headset application
            RaiseOnErrorEvent("Can't start broadcast !");
            return;
        }

        var listener = new EventBasedNetListener();
        NetManager? host = null;

        // a broadcast is handed to the main thread as it arrives, which wakes a window at rest at once; where no
        // main thread takes posted work, it waits in the link's queue for the frame's poll
        SynchronizationContext? main = SynchronizationContext.Current;
        listener.NetworkReceiveUnconnectedEvent += main is null
            ? OnUnconnected
            : (sender, reader, _) =>
            {
                byte[] bytes = reader.GetRemainingBytes();
                reader.Recycle();
                main.Post(_ => Heard(host!, sender, bytes), null);
            };
        host = new NetManager(listener)
        {
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            AutoRecycle = false,
            IPv6Enabled = false,
            UnsyncedEvents = main is not null,
        };
        bool started;
        try
        {
            started = IPAddress.TryParse(listenAddress, out IPAddress? address)
                && broadcastPort is >= 0 and <= 65535
                && host.Start(address, IPAddress.IPv6Any, broadcastPort);
        }
        catch (SocketException e)
        {
            Log.Warning("Discovery port " + broadcastPort + ": " + e.Message);
            started = false;
        }

        if (!started)
        {
            host.Stop();
            RaiseOnErrorEvent("Network port not avaible !");
            return;
        }

        MyNetworkManager.Instance?.RestartTransport();
        _host = host;
        running = true;
        isClient = true;
        if (!host.IsRunning)
        {
            RaiseOnErrorEvent("Can't listen broadcast !");
            return;
        }

        RaiseOnNetworkStartedEvent();
    }

    /// <summary>Stops listening and empties the list (without removal events).</summary>
    public void StopListening()
    {
        if (isClient)
        {
            _host?.Stop();
        }

        _host = null;
        isClient = false;
        _allServerDatas = new List<DiscoveryDatas>();
        running = false;
        enabled = false;
    }

    /// <summary>
    /// One ageing step: every entry's age becomes the real time since it was last heard; entries at least
    /// <see cref="timeOut"/> old are removed in list order, each raising <see cref="OnRemoveServer"/>.
    /// </summary>
    public void UpdateBroadcast()
    {
        double now = Now();
        foreach (DiscoveryDatas datas in _allServerDatas)
        {
            datas.lastBroadcastTime = (float)(now - datas.heardAt);
        }

        List<DiscoveryDatas> expired = _allServerDatas.FindAll(d => d.lastBroadcastTime >= timeOut);
        foreach (DiscoveryDatas datas in expired)
        {
            _allServerDatas.Remove(datas);
            OnRemoveServer?.Invoke(datas);
        }
    }

    /// <summary>A broadcast from <paramref name="address"/>: its entry is heard now, or a new entry is listed.</summary>
    public void OnReceivedBroadcast(string address, string data)
    {
        DiscoveryDatas? known = _allServerDatas.Find(d => d.broadcastServerAddress == address);
        if (known is not null)
        {
            known.heardAt = Now();
            known.lastBroadcastTime = 0;
            return;
        }

        if (_allServerDatas.Count >= maxServers)
        {
            Refused("the list already holds " + maxServers + " headsets");
            return;
        }

        var datas = new DiscoveryDatas(address, data) { heardAt = Now() };
        _allServerDatas.Add(datas);
        OnNewServer?.Invoke(datas);
    }

    public void RaiseOnNetworkStartedEvent() => onNetworkStarted?.Invoke();

    public void RaiseOnErrorEvent(string error) => onError?.Invoke(error);

    protected override void Awake() => enabled = false;

    protected override void Update() => _host?.PollEvents();

    protected override void OnDestroy()
    {
        _host?.Stop();
        _host = null;
        running = false;
    }

    private void OnUnconnected(IPEndPoint sender, NetPacketReader reader, UnconnectedMessageType type)
    {
        _ = type;
        try
        {
            Heard(sender, reader.GetRemainingBytesSpan());
        }
        finally
        {
            reader.Recycle();
        }
    }

    /// <summary>A broadcast handed over by the link's thread: taken while the link that heard it still listens.</summary>
    private void Heard(NetManager from, IPEndPoint sender, byte[] bytes)
    {
        if (ReferenceEquals(from, _host) && !IsDestroyed)
        {
            Heard(sender, bytes);
        }
    }

    private void Heard(IPEndPoint sender, ReadOnlySpan<byte> bytes)
    {
        string? data = DiscoveryPayload.Read(bytes, broadcastKey, broadcastVersion, broadcastSubVersion);
        if (data is null)
        {
            Refused("a broadcast from " + sender.Address + " without the expected key, version and subversion");
            return;
        }

        OnReceivedBroadcast(sender.Address.ToString(), data);
    }

    private void Refused(string why)
    {
        refusedBroadcasts++;
        double now = Now();
        if (now - _lastRefusalLog >= 10)
        {
            _lastRefusalLog = now;
            Log.Warning("Discovery ignored " + why + " (" + refusedBroadcasts + " ignored so far)");
        }
    }

    private static double Now() => World.HasCurrent ? World.Current.RealTime : 0;

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public MyNetworkDiscovery? _instance;
    }
}
