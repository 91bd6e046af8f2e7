using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Headset;

/// <summary>The tablet's view of its connection to a headset.</summary>
public sealed class NetworkConnection(string address)
{
    public string address { get; } = address;

    public bool isConnected { get; internal set; }

    public bool isReady { get; internal set; }

    /// <summary>The last error of the connection; none while there was none.</summary>
    public string? lastError { get; internal set; }

    public override string ToString() => address;
}

/// <summary>
/// The tablet's network client to one headset, on the peer-to-peer transport: connects to
/// <see cref="networkAddress"/> on <see cref="networkPort"/>, makes the client ready, creates the player
/// object the headset gives it (with its <see cref="NetworkTransmitter"/> and <see cref="ClientBehaviour"/>)
/// and delivers the headset's remote calls to it, all on the main thread, in the order they arrived. The
/// connection callbacks are logged and raised as events.
/// </summary>
public sealed class MyNetworkManager : Singleton<MyNetworkManager>
{
    private readonly Dictionary<uint, NetworkTransmitter> _players = new();
    private NetManager? _client;
    private EventBasedNetListener? _listener;
    private NetworkConnection? _connection;
    private bool _stopAfterPoll;
    private int _malformed;
    private double _lastMalformedLog = double.NegativeInfinity;

    /// <summary>The headset's address (dotted IPv4 or IPv6 text).</summary>
    public string networkAddress { get; set; } = "127.0.0.1";

    /// <summary>The headset's server port.</summary>
    public int networkPort { get; set; } = HeadsetSettings.DefaultServerPort;

    /// <summary>The key both sides must carry: the transfer component's name and channel, for the consistency check.</summary>
    public string connectKey { get; set; } = HeadsetSettings.DefaultConnectKey;

    /// <summary>Limits given to each player object's transfers.</summary>
    public int maxTransferSize { get; set; } = 32 * 1024 * 1024;

    public int maxConcurrentTransfers { get; set; } = 24;

    public double transferTimeOut { get; set; } = 15;

    public event Action<NetworkConnection>? ConnectedToServer;

    public event Action<NetworkConnection>? DisconnectedFromServer;

    public event Action? ClientError;

    public event Action? ClientStopped;

    /// <summary>Whether a client is started (connecting or connected).</summary>
    public bool isClientActive => _client is not null;

    /// <summary>The client's connection; none while no client is active.</summary>
    public NetworkConnection? connection => _connection;

    /// <summary>The player objects of this connection, by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkTransmitter> players => _players;

    /// <summary>Messages dropped since the start because they could not be read.</summary>
    public int malformedMessages => _malformed;

    /// <summary>Connects to <paramref name="address"/> unless a client is already active.</summary>
    public void ConnectToServer(string address)
    {
        if (isClientActive)
        {
            return;
        }

        networkAddress = address;
        StartClient();
    }

    /// <summary>Starts the client towards <see cref="networkAddress"/>; a refusal is reported as a client error.</summary>
    public void StartClient()
    {
        if (isClientActive)
        {
            return;
        }

        _connection = new NetworkConnection(networkAddress);
        if (!IPAddress.TryParse(networkAddress, out IPAddress? ip))
        {
            _connection.lastError = "bad address";
            OnClientError(SocketError.AddressNotAvailable);
            _connection = null;
            return;
        }

        _listener = new EventBasedNetListener();
        NetManager? client = null;

        // the link's events are handed to the main thread, in order, as they arrive: a window at rest wakes for
        // them at once, and the link acknowledges what came without waiting for its next tick; where no main
        // thread takes posted work, they wait in the link's queue for the frame's poll
        SynchronizationContext? main = SynchronizationContext.Current;
        if (main is null)
        {
            _listener.PeerConnectedEvent += OnPeerConnected;
            _listener.PeerDisconnectedEvent += OnPeerDisconnected;
            _listener.NetworkErrorEvent += (_, error) => OnClientError(error);
            _listener.NetworkReceiveEvent += OnReceive;
        }
        else
        {
            _listener.PeerConnectedEvent += peer => main.Post(_ => Current(client, () => OnPeerConnected(peer)), null);
            _listener.PeerDisconnectedEvent += (peer, info) => main.Post(_ => Current(client, () => OnPeerDisconnected(peer, info)), null);
            _listener.NetworkErrorEvent += (_, error) => main.Post(_ => Current(client, () => OnClientError(error)), null);
            _listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                client?.TriggerUpdate();
                main.Post(_ =>
                {
                    if (!Current(client, () => OnReceive(peer, reader, channel, method)))
                    {
                        reader.Recycle();
                    }
                }, null);
            };
        }

        _client = client = new NetManager(_listener)
        {
            UnsyncedEvents = main is not null,
            AutoRecycle = false,
            ChannelsCount = 1,
            IPv6Enabled = ip.AddressFamily == AddressFamily.InterNetworkV6,
            DisconnectTimeout = 5000,

            // the logic thread's tick paces every reliable window: at the default 15 ms a transfer crawls
            // at under 2 MB/s; the events still reach the frame through PollEvents
            UpdateTime = 1,

            // a headset that has quit answers "unreachable": the join fails at once instead of after ten tries
            DisconnectOnUnreachable = true,
        };
        if (!_client.Start())
        {
            _connection.lastError = "no local port";
            _client = null;
            OnClientError(SocketError.AddressNotAvailable);
            _connection = null;
            return;
        }

        _client.Connect(new IPEndPoint(ip, networkPort), connectKey);
    }

    /// <summary>Stops the client: its player objects and their transfers in progress go with it.</summary>
    public void StopClient()
    {
        NetManager? client = _client;
        if (client is null)
        {
            return;
        }

        _client = null;
        client.Stop(true);
        foreach (NetworkTransmitter player in _players.Values)
        {
            player.Clear();
            if (player.IsAlive())
            {
                Destroy(player.sceneObject);
            }
        }

        _players.Clear();
        if (_connection is not null)
        {
            _connection.isConnected = false;
            _connection.isReady = false;
        }

        Log.Info("Client stopped !");
        ClientStopped?.Invoke();
    }

    /// <summary>Shuts the transport down so that it starts afresh: a client still active is stopped.</summary>
    public void RestartTransport() => StopClient();

    protected override void Update()
    {
        NetManager? client = _client;
        if (client is null)
        {
            return;
        }

        client.PollEvents();
        if (_stopAfterPoll)
        {
            _stopAfterPoll = false;
            NetworkConnection? lost = _connection;
            StopClient();
            _connection = null;
            if (lost is not null)
            {
                DisconnectedFromServer?.Invoke(lost);
            }
        }
    }

    protected override void OnDestroy()
    {
        StopClient();
        base.OnDestroy();
    }

    private void OnPeerConnected(NetPeer peer)
    {
        NetworkConnection connection = _connection ??= new NetworkConnection(networkAddress);
        connection.isConnected = true;
        Log.Info("Connected to server : " + connection.address);

        // the default handling: the client is ready and asks for its player object
        var writer = new NetworkWriter(8);
        HeadsetMessages.WriteClientReady(writer);
        peer.Send(writer.AsSpan(), NetworkTransmitter.RELIABLE_SEQUENCED_CHANNEL, DeliveryMethod.ReliableOrdered);
        connection.isReady = true;
        ConnectedToServer?.Invoke(connection);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _ = peer;
        if (_connection is not null)
        {
            _connection.lastError = info.Reason.ToString();
        }

        Log.Info("Disconnected from server : " + (_connection?.address ?? networkAddress) + " (" + info.Reason + ")");

        // the client is stopped once the poll is over, then the disconnection is raised
        _stopAfterPoll = true;
    }

    private void OnClientError(SocketError error)
    {
        if (_connection is not null)
        {
            _connection.lastError = error.ToString();
        }

        Log.Error("OnClientError " + (_connection?.address ?? networkAddress) + " code :" + (int)error);
        ClientError?.Invoke();
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        _ = peer;
        _ = method;
        try
        {
            if (channel != NetworkTransmitter.RELIABLE_SEQUENCED_CHANNEL)
            {
                Malformed("a message on channel " + channel);
                return;
            }

            var packet = new NetworkReader(reader.RawData, reader.Position, reader.AvailableBytes);
            while (packet.Remaining > 0)
            {
                HandleMessage(HeadsetMessages.ReadMessage(packet));
            }
        }
        catch (HeadsetProtocolException e)
        {
            Malformed(e.Message);
        }
        finally
        {
            reader.Recycle();
        }
    }

    /// <summary>Runs an event handed over by the link's thread while its client is still this one's; answers whether it ran.</summary>
    private bool Current(NetManager? from, Action handle)
    {
        if (from is null || !ReferenceEquals(from, _client) || IsDestroyed)
        {
            return false;
        }

        handle();
        return true;
    }

    /// <summary>One message from the headset; a message that cannot be read throws <see cref="HeadsetProtocolException"/>.</summary>
    internal void HandleMessage(HeadsetMessage message)
    {
        NetworkReader body = message.body;
        switch (message.messageType)
        {
            case HeadsetMessages.SpawnPlayerMessageType:
                SpawnPlayer(body.ReadPackedUInt32(), body.ReadByte() == 1);
                break;
            case HeadsetMessages.RpcMessageType:
                int callId = body.ReadPackedInt32();
                uint netId = body.ReadPackedUInt32();
                if (!_players.TryGetValue(netId, out NetworkTransmitter? player))
                {
                    throw new HeadsetProtocolException("A remote call for the unknown object " + netId + ".");
                }

                player.InvokeRpc(callId, body);
                break;
            default:
                throw new HeadsetProtocolException("Unknown message type " + message.messageType + ".");
        }
    }

    /// <summary>Makes the player object the headset gave this tablet (once per network id).</summary>
    internal NetworkTransmitter SpawnPlayer(uint netId, bool isLocalPlayer)
    {
        if (_players.TryGetValue(netId, out NetworkTransmitter? existing))
        {
            return existing;
        }

        var player = new SceneObject("Player " + netId, transform, active: false);
        NetworkTransmitter transmitter = player.AddComponent<NetworkTransmitter>();
        transmitter.netId = netId;
        transmitter.isLocalPlayer = isLocalPlayer;
        transmitter.isClient = () => isClientActive;
        transmitter.maxTransferSize = maxTransferSize;
        transmitter.maxConcurrentTransfers = maxConcurrentTransfers;
        transmitter.transferTimeOut = transferTimeOut;
        player.AddComponent<ClientBehaviour>();
        player.SetActive(true);
        _players[netId] = transmitter;
        return transmitter;
    }

    private void Malformed(string why)
    {
        _malformed++;

        // a burst of garbage writes one line a second, not one per packet
        double now = World.Current.RealTime;
        if (now - _lastMalformedLog >= 1)
        {
            _lastMalformedLog = now;
            Log.Warning("Headset message dropped (" + why + "); " + _malformed + " dropped so far");
        }
    }
}
