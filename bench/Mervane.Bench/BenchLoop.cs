using System.Net;
using System.Net.Sockets;
using Mervane.Engine;

namespace Mervane.Bench;

/// <summary>What the benchmarks that drive the client share: its frame loop and a free loopback port.</summary>
internal static class BenchLoop
{
    /// <summary>The frame loop of the application: one frame, then a short sleep, until the condition holds.</summary>
    public static void Pump(World world, Func<bool> condition, TimeSpan limit, string what) => Pump(world, condition, limit, what, 1, false);

    /// <summary>
    /// The frame loop with frames of <paramref name="frameMs"/> ms of waiting after each frame's work: a sleep,
    /// or, with <paramref name="runPosted"/>, the window's wait that runs what is handed back to the main thread meanwhile.
    /// </summary>
    public static void Pump(World world, Func<bool> condition, TimeSpan limit, string what, int frameMs, bool runPosted)
    {
        DateTime end = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException(what + " did not finish in time");
            }

            world.Frame(1.0 / 60.0);
            if (runPosted)
            {
                world.RunPostedFor(TimeSpan.FromMilliseconds(frameMs));
            }
            else
            {
                Thread.Sleep(frameMs);
            }
        }
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
