using Mervane.Engine;
using System.Net.NetworkInformation;

namespace Mervane.Devices;

/// <summary>Whether the device can reach a network.</summary>
public enum Reachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// The device's network reachability. On a desktop: any network interface that is up (loopback
/// counts, so a platform on this machine is reachable). Tests and the settings can force an answer.
/// </summary>
public static class NetworkReachability
{
    /// <summary>Forces the answer (none gives the device's own answer back).</summary>
    public static void Override(Func<Reachability>? answer) => W._override = answer;

    public static Reachability internetReachability
    {
        get
        {
            if (W._override is not null)
            {
                return W._override();
            }

            try
            {
                foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown)
                    {
                        return Reachability.ReachableViaLocalAreaNetwork;
                    }
                }
            }
            catch (NetworkInformationException)
            {
                return Reachability.NotReachable;
            }

            return Reachability.NotReachable;
        }
    }

    public static bool IsReachable => internetReachability != Reachability.NotReachable;

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Func<Reachability>? _override;
    }
}
