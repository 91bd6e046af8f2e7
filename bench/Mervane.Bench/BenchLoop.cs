using System.Net;
using System.Net.Sockets;
using Mervane.Engine;

namespace Mervane.Bench;

/// <summary>What the benchmarks that drive the client share: its frame loop and a free loopback port.</summary>
internal static class BenchLoop
{
    /// <summary>The frame loop of the application: one frame, then a short sleep, until the condition holds.</summary>
    public static void Pump(World world, Func<bool> condition, TimeSpan limit, string what)
    {
        DateTime end = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException(what + " did not finish in time");
            }

            world.Frame(1.0 / 60.0);
            Thread.Sleep(1);
        }
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
