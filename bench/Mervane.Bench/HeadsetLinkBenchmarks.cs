/*
 * Measures a tablet-side network client against a simulated headset, both living in this process
 * and stepped in turn on the benchmark thread. Setup opens one connection that the transfer and
 * garbage benchmarks reuse, and generates payloads and garbage once, outside the timings. Handlers
 * attached there fill two lists, what the tablet received and what the headset finished, and Pump
 * runs frames of both sides until a condition on that state holds. The bare LiteNetLib baseline
 * takes just the payloads and the transfer count from the shared state and opens its own pair of
 * managers on each call.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LiteNetLib;
using Mervane.Engine;
using Mervane.Headset;
using Mervane.HeadsetSimulator;

namespace Mervane.Bench;

/// <summary>
/// The tablet's headset link under load, on loopback against the simulated headset: 4 or 20 transfers
/// of 5 MB sent interleaved (checked whole and in the order the headset finished them; the receiver's
/// peak of held transfer bytes, the tablet's frame times while it receives and the process's peak
/// resident set are printed), the same bytes between two bare LiteNetLib managers in 64 KB messages
/// (the floor of the link), and a burst of 1,000 garbage packets (the longest tablet frame while they
/// are refused is printed).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class HeadsetLinkBenchmarks
{
    /// <summary>
    /// Sizes the payload table and sets the tablet's limit on concurrent transfers, so no value in
    /// Params may exceed it.
    /// </summary>
    private const int MaxTransfers = 20;
    private const int TransferSize = 5 * 1024 * 1024;

    [Params(4, 20)]
    public int Transfers { get; set; }

    private readonly List<(int Id, byte[] Data)> _received = new();
    /// <summary>
    /// Ids in the order the headset raised TransferCompleted, the reference against which the order
    /// of _received is checked.
    /// </summary>
    private readonly List<int> _finished = new();
    private World? _world;
    private HeadsetServer? _headset;
    private MyNetworkManager? _network;
    private byte[][] _payloads = [];
    private byte[][] _garbage = [];
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        // real time: the tablet's time-outs count seconds, not frames
        _world = new World();
        _network = new SceneObject("Network").AddComponent<MyNetworkManager>();
        _network.maxConcurrentTransfers = MaxTransfers;
        _headset = new HeadsetServer(new HeadsetServerOptions { serverPort = 0 }) { log = _ => { } };
        _headset.broadcasting = false;
        _headset.Start();
        _headset.TransferCompleted += s => _finished.Add(s.transmissionId);
        // The options ask for port 0, so the port to connect to is read back after Start.
        _network.networkPort = _headset.port;
        _network.ConnectToServer("127.0.0.1");
        Pump(() => _headset.readyClients == 1 && _network.players.Count == 1, "the connection");
        NetworkTransmitter player = _network.players.Values.Single();
        // Subscribed once for the whole run; each transfer benchmark therefore clears the lists
        // instead of subscribing again, which would record every transfer twice.
        player.OnCompleteDataTransmission += (error, id, datas, w, h, view, element, pos, rot, kind, first, second) => _received.Add((id, datas));

        // The fixed seed gives each benchmark process the same payloads and the same garbage.
        var random = new Random(3);
        _payloads = new byte[MaxTransfers][];
        for (int i = 0; i < MaxTransfers; i++)
        {
            _payloads[i] = new byte[TransferSize];
            random.NextBytes(_payloads[i]);
        }

        _garbage = new byte[1000][];
        for (int i = 0; i < _garbage.Length; i++)
        {
            // The upper bound is exclusive: packets are 1 to 1,199 bytes long, never empty.
            _garbage[i] = new byte[random.Next(1, 1200)];
            random.NextBytes(_garbage[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _headset?.Dispose();
        _network?.StopClient();
        _world?.Dispose();
    }

    [Benchmark(Description = "transfers of 5 MB, interleaved, received whole")]
    public int InterleavedTransfers()
    {
        _received.Clear();
        _finished.Clear();
        // Each call gets its own block of 100 ids, so a call never reuses those of an earlier one:
        // with 4 transfers the second call sends 200 to 203. Subtracting first from an id gives
        // its payload index, which holds while Transfers stays at 100 or less.
        int first = (++_round) * 100;
        for (int i = 0; i < Transfers; i++)
        {
            _headset!.Send(first + i, _payloads[i], new TransferMetadata(1, 1, "view", "element", Vector3.Zero, Vector3.Zero, ClientBehaviour.Localisation3dKind.Avancement, true, null));
        }

        NetworkTransmitter player = _network!.players.Values.Single();
        long peakHeld = 0;
        // the tablet's frame times in steps of 0.1 us up to 10 ms (the loop runs millions of frames)
        var frames = new long[100_001];
        long frameCount = 0;
        double longestFrame = 0;
        // Started after the sends are queued and read before the checks below, so the printed MB/s
        // covers neither; the benchmark's own time includes both.
        var clock = Stopwatch.StartNew();
        Pump(() =>
        {
            // Sampled between frames, when the condition is evaluated, so a peak reached and
            // released inside one frame is not seen.
            peakHeld = Math.Max(peakHeld, player.pendingBytes);
            return _received.Count == Transfers;
        }, "the transfers", ms =>
        {
            // A frame of 0.0123 ms lands in step 123, that is 12.3 us; frames of 10 ms or more
            // share the last step, which is why the longest is kept separately.
            frames[Math.Min(frames.Length - 1, (int)(ms * 10_000))]++;
            frameCount++;
            longestFrame = Math.Max(longestFrame, ms);
        });
        double seconds = clock.Elapsed.TotalSeconds;

        if (!_received.Select(r => r.Id).SequenceEqual(_finished))
        {
            throw new InvalidOperationException("The transfers completed in another order than the headset finished them");
        }

        foreach ((int id, byte[] data) in _received)
        {
            if (!data.AsSpan().SequenceEqual(_payloads[id - first]))
            {
                throw new InvalidOperationException("Transfer " + id + " arrived altered");
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// receiver: {Transfers * (TransferSize / (1024.0 * 1024)) / seconds:F2} MB/s, peak held by transfers {peakHeld / (1024.0 * 1024):F1} MB, tablet frame median {Quantile(frames, frameCount, 0.5):F1} us, 99th {Quantile(frames, frameCount, 0.99):F1} us, longest {longestFrame:F2} ms over {frameCount} frames, process peak resident {FreshProcess.PeakResidentBytes() / (1024.0 * 1024):F0} MB"));
        return _received.Count;
    }

    [Benchmark(Baseline = true, Description = "the same bytes between two bare LiteNetLib managers, 64 KB messages")]
    public long BareLiteNetLib()
    {
        // Must divide TransferSize evenly, or the last Send of a payload would read past its end:
        // 5 MB makes 80 messages.
        const int Message = 64 * 1024;
        long received = 0;
        long expected = (long)Transfers * TransferSize;
        var serverListener = new EventBasedNetListener();
        serverListener.ConnectionRequestEvent += request => request.Accept();
        var clientListener = new EventBasedNetListener();
        clientListener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // Raised from PollEvents on this thread, so the counter needs no lock.
            received += reader.AvailableBytes;
            reader.Recycle();
        };
        var server = new NetManager(serverListener) { UpdateTime = 1, IPv6Enabled = false };
        var client = new NetManager(clientListener) { UpdateTime = 1, IPv6Enabled = false };
        try
        {
            server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            client.Start();
            client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), string.Empty);
            var deadline = Stopwatch.StartNew();
            while (server.ConnectedPeersCount == 0 || client.ConnectedPeersCount == 0)
            {
                Check(deadline, "the bare connection");
                server.PollEvents();
                client.PollEvents();
            }

            NetPeer peer = server.FirstPeer!;
            // Serves as a flag: 0 while messages remain to be sent, Transfers once each payload
            // has gone out whole.
            int next = 0;
            int offset = 0;
            while (received < expected)
            {
                Check(deadline, "the bare transfers");

                // one message per transfer per round, interleaved as the headset sends them
                if (next < Transfers && peer.GetPacketsCountInReliableQueue(0, true) < 64)
                {
                    for (int i = 0; i < Transfers; i++)
                    {
                        peer.Send(_payloads[i], offset, Message, DeliveryMethod.ReliableOrdered);
                    }

                    offset += Message;
                    if (offset >= TransferSize)
                    {
                        next = Transfers;
                    }
                }

                server.PollEvents();
                client.PollEvents();
            }
        }
        finally
        {
            client.Stop();
            server.Stop();
        }

        return received;
    }

    /// <summary>The frame time (us) below which <paramref name="share"/> of the counted frames lie.</summary>
    private static double Quantile(long[] steps, long count, double share)
    {
        // Adds up the steps until they hold the wanted share: for 1,000 frames and 0.99, the step
        // where the running sum reaches 990. The result is that step's lower edge, in tenths of a
        // microsecond.
        long seen = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            seen += steps[i];
            if (seen >= count * share)
            {
                return i / 10.0;
            }
        }

        return steps.Length / 10.0;
    }

    private static void Check(Stopwatch deadline, string what)
    {
        if (deadline.Elapsed > TimeSpan.FromMinutes(5))
        {
            throw new TimeoutException("Waiting for " + what);
        }
    }

    [Benchmark(Description = "1,000 garbage packets in a burst, all refused")]
    public double GarbageBurst()
    {
        // The counter runs on across calls, so the burst is measured as the increase from here; a
        // packet not counted as malformed would leave Pump waiting until its time-out.
        int before = _network!.malformedMessages;
        foreach (byte[] packet in _garbage)
        {
            _headset!.SendRaw(packet);
        }

        double longest = 0;
        int frames = 0;
        Pump(() => _network.malformedMessages - before >= _garbage.Length, "the garbage", frame =>
        {
            longest = Math.Max(longest, frame);
            frames++;
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// tablet: longest frame {longest:F2} ms over {frames} frames while refusing 1,000 packets"));
        return longest;
    }

    /// <summary>
    /// Steps the headset, then the tablet, until the condition holds, testing it before each pair
    /// of frames. The stopwatch restarts after the headset's frame, so frameTime receives the
    /// tablet's share alone, in milliseconds. There is no sleep between frames; after five minutes
    /// it throws.
    /// </summary>
    private void Pump(Func<bool> until, string what, Action<double>? frameTime = null)
    {
        var deadline = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (!until())
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new TimeoutException("Waiting for " + what);
            }

            _headset!.Frame();
            frame.Restart();
            _world!.Frame();
            frameTime?.Invoke(frame.Elapsed.TotalMilliseconds);
        }
    }
}
