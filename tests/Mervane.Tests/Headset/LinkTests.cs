/*
 * Runs the tablet's discovery and network client against simulated headsets in one process, over
 * real loopback sockets. Headset() starts a simulator aimed at the discovery's port, Joined() also
 * connects the tablet to it, and Pump steps both sides until a condition holds. Two clocks matter:
 * the engine clock, which moves only by the frames a test runs, and real time, which the sockets
 * and the deadlines follow. Tests about ageing therefore let the network settle with frames of
 * zero length before they count seconds.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Headset;
using Mervane.HeadsetSimulator;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Headset;

/// <summary>The tablet's discovery and client against the simulated headset, on loopback only.</summary>
public sealed class LinkTests : IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();
    private readonly MyNetworkDiscovery _discovery;
    private readonly MyNetworkManager _network;
    private readonly List<HeadsetServer> _headsets = new();

    public LinkTests()
    {
        _discovery = _app.Place<MyNetworkDiscovery>();
        _discovery.listenAddress = "127.0.0.1";
        // With 0 the system picks a free port, which Headset() later reads back from localPort.
        _discovery.broadcastPort = 0;
        _network = _app.Place<MyNetworkManager>();

        // the tablet's clock moves 1/60 s a frame, faster than the network: no transfer is dropped for slowness here
        _network.transferTimeOut = 3600;
        _app.World.Frame(1.0 / 60);
    }

    public void Dispose()
    {
        // The headsets end first, so none is still sending while the tablet's client, discovery
        // and world are taken down.
        foreach (HeadsetServer headset in _headsets)
        {
            headset.Dispose();
        }

        _network.StopClient();
        _discovery.StopListening();
        _app.Dispose();
    }

    private HeadsetServer Headset(int key = 2222)
    {
        // The discovery's port is read at this moment, so a test that relies on broadcasts must
        // start the discovery before it calls this. The server port is also left to the system and
        // is read from headset.port when joining.
        var headset = new HeadsetServer(new HeadsetServerOptions
        {
            discoveryPort = _discovery.localPort,
            serverPort = 0,
            broadcastKey = key,
            broadcastInterval = 50,
        })
        { log = _ => { } };
        headset.Start();
        _headsets.Add(headset);
        return headset;
    }

    /// <summary>Frames of the tablet (1/60 s on its clock) and the headset until the condition holds; network time is real.</summary>
    private void Pump(Func<bool> until, string what, double seconds = 20)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before each pass, so one that already holds costs no frame. A
        // pass steps the headsets, then the tablet, then sleeps to give the sockets real time.
        while (!until())
        {
            Assert.True(DateTime.UtcNow < end, "Timed out waiting for " + what);
            foreach (HeadsetServer headset in _headsets)
            {
                headset.Frame();
            }

            _app.World.Frame(1.0 / 60);
            Thread.Sleep(1);
        }
    }

    private HeadsetServer Joined()
    {
        HeadsetServer headset = Headset();
        // The port has to be set before connecting, as it is known only once the headset has
        // started.
        _network.networkPort = headset.port;
        _network.ConnectToServer("127.0.0.1");
        // Both sides are awaited: the headset must count the client as ready and the tablet must
        // have its player object, because that object is what receives the transfers sent next.
        Pump(() => headset.readyClients == 1 && _network.players.Count == 1, "the tablet's player object");
        return headset;
    }

    [Fact]
    public void A_broadcasting_headset_is_listed_and_dropped_about_two_seconds_after_it_stops()
    {
        _discovery.StartNetwork();
        Assert.True(_discovery.running);
        var added = new List<DiscoveryDatas>();
        var removed = new List<DiscoveryDatas>();
        // The handlers are attached before the headset exists, so the first broadcast cannot be
        // missed.
        _discovery.OnNewServer += added.Add;
        _discovery.OnRemoveServer += removed.Add;
        HeadsetServer headset = Headset();
        Pump(() => _discovery.allServerDatas.Count == 1, "the broadcast");
        Assert.Equal("127.0.0.1", Assert.Single(added).serverAddress);

        // broadcasts keep one entry whose age comes back to 0
        Pump(() => _app.World.RealTime > 1, "a few broadcasts");
        Assert.Single(_discovery.allServerDatas);

        headset.Stop();
        // Twenty passes of 5 ms let broadcasts already on their way be taken while the engine
        // clock stands still. One arriving later would reset the age measured below.
        for (int i = 0; i < 20; i++)
        {
            _app.World.Frame(0);
            Thread.Sleep(5);
        }

        // with the list open the ageing runs every frame: the entry goes once it is 2 s old
        var ages = new List<float>();
        // The count bounds the loop at 400 x 0.05 = 20 s of engine time if the entry never goes.
        while (_discovery.allServerDatas.Count > 0 && ages.Count < 400)
        {
            _app.World.Frame(0.05);
            _discovery.UpdateBroadcast();
            // On the pass that removes the entry the list is empty, so its last age is read from
            // the object given to OnRemoveServer.
            ages.Add(_discovery.allServerDatas.Count > 0 ? _discovery.allServerDatas[0].lastBroadcastTime : removed.Single().lastBroadcastTime);
        }

        DiscoveryDatas gone = Assert.Single(removed);
        // With steps of 0.05 s the first age to reach the limit lies between 2 and 2.05; the rest
        // is room for float rounding.
        Assert.InRange(gone.lastBroadcastTime, 2.0f, 2.06f);
        Assert.Empty(_discovery.allServerDatas);
    }

    [Theory]
    [InlineData("a broadcast")]
    [InlineData("a transfer's announce")]
    public void What_the_headset_sends_is_taken_as_it_arrives_without_waiting_for_a_frame(string what)
    {
        Func<bool> taken;
        HeadsetServer headset;
        if (what == "a broadcast")
        {
            _discovery.StartNetwork();
            headset = Headset();
            taken = () => _discovery.allServerDatas.Count == 1;
        }
        else
        {
            headset = Joined();
            // The announce alone raises pendingBytes by the full size, so the condition can hold
            // before any fragment is in.
            headset.Send(1, new byte[5000], new TransferMetadata(1, 1, "view", "e", Vector3.One, Vector3.Zero, ClientBehaviour.Localisation3dKind.Avancement, true, null));
            taken = () => _network.players.Values.Single().pendingBytes > 0;
        }

        // the headset runs, the tablet runs no frame and only what is handed to its main thread: so does a window at rest
        int frames = _app.World.TimeState.frameCount;
        DateTime end = DateTime.UtcNow.AddSeconds(20);
        while (!taken())
        {
            Assert.True(DateTime.UtcNow < end, what + " was not taken without a frame");
            // Only the headset gets a frame. The tablet just runs the work posted to its main
            // thread, and the unchanged frame count below proves that no frame helped.
            headset.Frame();
            _app.World.RunPostedWithin(TimeSpan.FromMilliseconds(1));
        }

        Assert.Equal(frames, _app.World.TimeState.frameCount);
    }

    [Fact]
    public void With_the_list_closed_the_once_a_second_loop_drops_a_silent_headset_within_three_seconds()
    {
        HololensManager manager = _app.Place<HololensManager>();
        manager.discovery = _discovery;
        manager.SetState(true);
        // The state is set a second time on purpose of the check: the time bounds below must hold
        // after a repeated call too.
        manager.SetState(true);
        HeadsetServer headset = Headset();
        Pump(() => _discovery.allServerDatas.Count == 1, "the broadcast");
        headset.Stop();
        for (int i = 0; i < 20; i++)
        {
            _app.World.Frame(0);
            Thread.Sleep(5);
        }

        double stoppedAt = _app.World.RealTime;
        while (_discovery.allServerDatas.Count > 0)
        {
            // Nothing calls UpdateBroadcast here, so ageing is left to the loop. A look at 1.99 s
            // finds the entry too young and the next comes at 2.99 s, hence a drop between 2 and 3
            // s, with 0.1 s of margin on either side.
            Assert.True(_app.World.RealTime - stoppedAt < 3.1, "the silent headset is still listed");
            _app.World.Frame(1.0 / 60);
        }

        Assert.True(_app.World.RealTime - stoppedAt >= 1.9);
    }

    [Fact]
    public void A_headset_with_another_key_is_never_listed()
    {
        _discovery.StartNetwork();
        Headset(key: 1111);
        // Waiting for refusals proves that the broadcasts did arrive; an empty list alone could
        // mean that none had come yet.
        Pump(() => _discovery.refusedBroadcasts >= 3, "three broadcasts");
        Assert.Empty(_discovery.allServerDatas);
    }

    [Fact]
    public void Interleaved_transfers_arrive_whole_in_the_order_they_complete_and_garbage_leaves_the_link_working()
    {
        HeadsetServer headset = Joined();
        var received = new List<(byte[] Data, string Element)>();
        ClientBehaviour.OnCompleteDataTransmission += (d, w, h, view, element, pos, rot, kind, first, second) => received.Add((d, element));
        var sentOrder = new List<int>();
        headset.TransferCompleted += s => sentOrder.Add(s.transmissionId);

        var payloads = new Dictionary<int, byte[]>();
        // A fixed seed gives the same payloads and the same garbage on each run.
        var random = new Random(5);
        // In fragments of 1024 bytes these take 59, 20 and 41, so transfers that share the link in
        // turn complete as 2, 3, 1 and not in the order they were started.
        foreach ((int id, int size) in new[] { (1, 60_000), (2, 20_000), (3, 41_001) })
        {
            payloads[id] = new byte[size];
            random.NextBytes(payloads[id]);
            headset.Send(id, payloads[id], new TransferMetadata(1, 1, "view", "element " + id, Vector3.One, Vector3.Zero, ClientBehaviour.Localisation3dKind.Avancement, true, null));
        }

        Pump(() => received.Count == 3, "three transfers");
        Assert.Equal(sentOrder.Select(id => "element " + id), received.Select(r => r.Element));
        Assert.Equal(["element 2", "element 3", "element 1"], received.Select(r => r.Element));
        foreach ((byte[] data, string element) in received)
        {
            // The last character of the element name is the transfer id, which holds for ids of
            // one digit only.
            Assert.Equal(payloads[int.Parse(element[^1..], System.Globalization.CultureInfo.InvariantCulture)], data);
        }

        // garbage of every sort: random bytes, cut messages, calls for unknown objects and ids
        var writer = new NetworkWriter();
        // Transfer 99 was never announced, so even the uncut copy of this fragment has no buffer
        // to go to.
        HeadsetMessages.WriteFragment(writer, 1, 99, new byte[100], new TransferMetadata(1, 1, "v", "e", Vector3.Zero, Vector3.Zero, 0, null, null));
        byte[] fragment = writer.ToArray();
        for (int i = 0; i < 1000; i++)
        {
            byte[] junk = new byte[random.Next(1, 300)];
            random.NextBytes(junk);
            // By turns: random bytes, a fragment cut at least one byte short, and the whole
            // fragment for the unknown id.
            headset.SendRaw(i % 3 == 0 ? junk : i % 3 == 1 ? fragment[..random.Next(1, fragment.Length)] : fragment);
        }

        headset.Send(4, payloads[2], new TransferMetadata(1, 1, "view", "after the garbage", Vector3.One, Vector3.Zero, ClientBehaviour.Localisation3dKind.Avancement, true, null));
        Pump(() => received.Count == 4, "the transfer after the garbage");
        Assert.Equal(payloads[2], received[3].Data);
        // Random and cut messages number 334 + 333 = 667. The bound is lower, so a few that happen
        // to read as valid messages do not fail the test.
        Assert.True(_network.malformedMessages >= 600, _network.malformedMessages + " messages refused");
        Assert.Equal(0L, _network.players.Values.Single().pendingBytes);
    }

    [Fact]
    public void A_stopped_headset_ends_the_connection_and_its_transfers()
    {
        HeadsetServer headset = Joined();
        var events = new List<string>();
        _network.ClientStopped += () => events.Add("stopped");
        _network.DisconnectedFromServer += c => events.Add("disconnected " + c.address);
        // About 489 fragments, enough for the transfer to be still under way when the headset
        // stops.
        headset.Send(1, new byte[500_000], new TransferMetadata(1, 1, "view", "e", Vector3.One, Vector3.Zero, ClientBehaviour.Localisation3dKind.Avancement, true, null));
        Pump(() => _network.players.Values.Single().pendingBytes > 0, "the transfer's start");
        // The player is kept now because players is empty after the disconnection, while its
        // pendingBytes must still be checked.
        NetworkTransmitter player = _network.players.Values.Single();

        headset.Stop();
        Pump(() => !_network.isClientActive, "the disconnection");
        Assert.Equal(["stopped", "disconnected 127.0.0.1"], events);
        Assert.Equal(0L, player.pendingBytes);
        Assert.Empty(_network.players);
    }

    [Fact]
    public void Joining_a_port_nobody_serves_ends_in_a_disconnection_while_connecting()
    {
        var lost = new List<NetworkConnection>();
        _network.DisconnectedFromServer += lost.Add;
        _network.networkPort = 1;
        _network.ConnectToServer("127.0.0.1");
        // Connecting makes the client active at once; the failure comes later as a disconnection
        // whose connection was never connected, which tells it from a lost link.
        Assert.True(_network.isClientActive);
        Pump(() => lost.Count == 1, "the failed connection", 30);
        Assert.False(_network.isClientActive);
        Assert.False(lost[0].isConnected);
    }
}
