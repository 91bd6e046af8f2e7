using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Mervane.Headset;

namespace Mervane.HeadsetSimulator;

/// <summary>What the simulated headset is set up with. Every address is loopback unless told otherwise.</summary>
public sealed class HeadsetServerOptions
{
    /// <summary>Where the discovery broadcasts go (a setting: loopback here, never a real broadcast address by default).</summary>
    public string broadcastAddress { get; set; } = "127.0.0.1";

    public int discoveryPort { get; set; } = HeadsetSettings.DefaultDiscoveryPort;

    public int broadcastKey { get; set; } = HeadsetSettings.DefaultBroadcastKey;

    public int broadcastVersion { get; set; } = HeadsetSettings.DefaultBroadcastVersion;

    public int broadcastSubVersion { get; set; } = HeadsetSettings.DefaultBroadcastSubVersion;

    public int broadcastInterval { get; set; } = HeadsetSettings.DefaultBroadcastInterval;

    /// <summary>The data text of the broadcasts (the tablet ignores it).</summary>
    public string broadcastData { get; set; } = "Mervane headset simulator";

    /// <summary>Address the server listens on.</summary>
    public string bindAddress { get; set; } = "127.0.0.1";

    /// <summary>The server port (0: any free port; <see cref="HeadsetServer.port"/> tells which).</summary>
    public int serverPort { get; set; } = HeadsetSettings.DefaultServerPort;

    public string connectKey { get; set; } = HeadsetSettings.DefaultConnectKey;

    public int maxConnections { get; set; } = HeadsetSettings.DefaultMaxConnections;
}

/// <summary>
/// The simulated headset: a network server on the peer-to-peer transport that announces itself by
/// broadcasts, accepts tablets, gives each its player object once it is ready, and sends transfers to
/// the ready tablets, one fragment per <see cref="Frame"/>.
/// </summary>
public sealed class HeadsetServer : IDisposable
{
    private readonly HeadsetServerOptions _options;
    private readonly NetManager _net;
    private readonly Dictionary<int, (NetPeer Peer, uint NetId, bool Ready)> _clients = new();
    private readonly List<TransferSender> _senders = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly byte[] _broadcast;
    private readonly IPEndPoint _broadcastTo;
    private uint _nextNetId = 1;
    private double _nextBroadcast;

    public HeadsetServer(HeadsetServerOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _broadcast = DiscoveryPayload.Write(options.broadcastKey, options.broadcastVersion, options.broadcastSubVersion, options.broadcastData);
        _broadcastTo = new IPEndPoint(IPAddress.Parse(options.broadcastAddress), options.discoveryPort);
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += peer =>
        {
            _clients[peer.Id] = (peer, _nextNetId++, false);
            Write("Client connected : " + peer.Address);
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            _clients.Remove(peer.Id);
            Write("Client disconnected : " + peer.Address + " (" + info.Reason + ")");
        };
        listener.NetworkReceiveEvent += OnReceive;

        // a 1 ms logic tick, as the tablet has: the default 15 ms paces each reliable window and caps a transfer under 2 MB/s
        _net = new NetManager(listener) { ChannelsCount = 1, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000, UpdateTime = 1 };
    }

    /// <summary>Where the log lines go (the console by default).</summary>
    public Action<string> log { get; set; } = Console.WriteLine;

    /// <summary>Raised when a transfer's routine is over (its id and whether it ended in error).</summary>
    public event Action<TransferSender>? TransferCompleted;

    public int port => _net.LocalPort;

    public bool broadcasting { get; set; } = true;

    /// <summary>Tablets connected and ready (they have their player object).</summary>
    public int readyClients => _clients.Values.Count(c => c.Ready);

    /// <summary>Transfers still being sent.</summary>
    public IReadOnlyList<TransferSender> activeTransfers => _senders;

    public void Start()
    {
        if (!_net.Start(IPAddress.Parse(_options.bindAddress), IPAddress.IPv6Any, _options.serverPort))
        {
            throw new InvalidOperationException("The headset server cannot listen on " + _options.bindAddress + ":" + _options.serverPort);
        }

        Write("Server started");
    }

    /// <summary>One frame: the network's events, a broadcast when it is due, one step of every transfer.</summary>
    public void Frame()
    {
        _net.PollEvents();
        double now = _clock.Elapsed.TotalSeconds;
        if (broadcasting && now >= _nextBroadcast)
        {
            _nextBroadcast = now + (_options.broadcastInterval / 1000.0);
            BroadcastNow();
        }

        for (int i = 0; i < _senders.Count; i++)
        {
            TransferSender sender = _senders[i];
            if (sender.Step(Write))
            {
                _senders.RemoveAt(i--);
                TransferCompleted?.Invoke(sender);
            }
        }
    }

    public void BroadcastNow() => _net.SendUnconnectedMessage(_broadcast, _broadcastTo);

    /// <summary>Starts sending a transfer to every ready tablet.</summary>
    public TransferSender Send(int transmissionId, byte[] payload, TransferMetadata metadata)
    {
        var targets = _clients.Values.Where(c => c.Ready).Select(c => (c.Peer, c.NetId)).ToList();
        if (targets.Count == 0)
        {
            Write("SendBytesToClients called on a server without ready clients");
        }

        var sender = new TransferSender(transmissionId, payload, metadata, targets);
        _senders.Add(sender);
        return sender;
    }

    /// <summary>Sends raw bytes as one packet to every ready tablet (for tests of what the tablet refuses).</summary>
    public void SendRaw(ReadOnlySpan<byte> packet)
    {
        foreach ((NetPeer peer, _, bool ready) in _clients.Values)
        {
            if (ready)
            {
                peer.Send(packet, NetworkTransmitter.RELIABLE_SEQUENCED_CHANNEL, DeliveryMethod.ReliableOrdered);
            }
        }
    }

    /// <summary>Stops the server and its broadcasts; connected tablets are told.</summary>
    public void Stop() => _net.Stop(true);

    public void Dispose() => Stop();

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (_net.ConnectedPeersCount >= _options.maxConnections)
        {
            request.Reject();
            return;
        }

        request.AcceptIfKey(_options.connectKey);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var packet = new NetworkReader(reader.RawData, reader.Position, reader.AvailableBytes);
        try
        {
            while (packet.Remaining > 0)
            {
                HeadsetMessage message = HeadsetMessages.ReadMessage(packet);
                if (message.messageType == HeadsetMessages.ClientReadyMessageType && _clients.TryGetValue(peer.Id, out var client) && !client.Ready)
                {
                    _clients[peer.Id] = client with { Ready = true };
                    var writer = new NetworkWriter(16);
                    HeadsetMessages.WriteSpawnPlayer(writer, client.NetId);
                    peer.Send(writer.AsSpan(), NetworkTransmitter.RELIABLE_SEQUENCED_CHANNEL, DeliveryMethod.ReliableOrdered);
                    Write("Client ready : " + peer.Address + ", player object " + client.NetId);
                }
            }
        }
        catch (HeadsetProtocolException e)
        {
            Write("Message from " + peer.Address + " dropped: " + e.Message);
        }
    }

    private void Write(string line) => log(line);
}
