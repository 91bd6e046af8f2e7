using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Engine;
using Mervane.Headset;
using Mervane.HeadsetSimulator;

namespace Mervane.Bench;

/// <summary>
/// The tablet's headset link under load, on loopback against the simulated headset: 20 transfers of
/// 5 MB sent interleaved (checked whole and in the order the headset finished them; the receiver's peak
/// of held transfer bytes and the process's peak resident set are printed), and a burst of 1,000
/// garbage packets (the longest tablet frame while they are refused is printed).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class HeadsetLinkBenchmarks
{
    private const int Transfers = 20;
    private const int TransferSize = 5 * 1024 * 1024;

    private readonly List<(int Id, byte[] Data)> _received = new();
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
        _network.maxConcurrentTransfers = Transfers;
        _headset = new HeadsetServer(new HeadsetServerOptions { serverPort = 0 }) { log = _ => { } };
        _headset.broadcasting = false;
        _headset.Start();
        _headset.TransferCompleted += s => _finished.Add(s.transmissionId);
        _network.networkPort = _headset.port;
        _network.ConnectToServer("127.0.0.1");
        Pump(() => _headset.readyClients == 1 && _network.players.Count == 1, "the connection");
        NetworkTransmitter player = _network.players.Values.Single();
        player.OnCompleteDataTransmission += (error, id, datas, w, h, view, element, pos, rot, kind, first, second) => _received.Add((id, datas));

        var random = new Random(3);
        _payloads = new byte[Transfers][];
        for (int i = 0; i < Transfers; i++)
        {
            _payloads[i] = new byte[TransferSize];
            random.NextBytes(_payloads[i]);
        }

        _garbage = new byte[1000][];
        for (int i = 0; i < _garbage.Length; i++)
        {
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

    [Benchmark(Description = "20 transfers of 5 MB, interleaved, received whole")]
    public int TwentyInterleavedTransfers()
    {
        _received.Clear();
        _finished.Clear();
        int first = (++_round) * 100;
        for (int i = 0; i < Transfers; i++)
        {
            _headset!.Send(first + i, _payloads[i], new TransferMetadata(1, 1, "view", "element", Vector3.Zero, Vector3.Zero, ClientBehaviour.Localisation3dKind.Avancement, true, null));
        }

        NetworkTransmitter player = _network!.players.Values.Single();
        long peakHeld = 0;
        Pump(() =>
        {
            peakHeld = Math.Max(peakHeld, player.pendingBytes);
            return _received.Count == Transfers;
        }, "the transfers");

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

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// receiver: peak held by transfers {peakHeld / (1024.0 * 1024):F1} MB, process peak resident {FreshProcess.PeakResidentBytes() / (1024.0 * 1024):F0} MB"));
        return _received.Count;
    }

    [Benchmark(Description = "1,000 garbage packets in a burst, all refused")]
    public double GarbageBurst()
    {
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
