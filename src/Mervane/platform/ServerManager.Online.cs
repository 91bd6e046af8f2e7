using Mervane.Devices;
using Mervane.Engine;

namespace Mervane.Platform;

// The way back online: once the platform stopped answering, the client works offline until a sync or
// the platform watch finds it answering again; a user signed in from the store then signs in online at
// the next operation that needs the platform.
public sealed partial class ServerManager
{
    /// <summary>How often (real time) the platform is asked whether it answers again while the client is offline.</summary>
    public TimeSpan platformCheckInterval { get; set; } = TimeSpan.FromSeconds(15);

    private bool _watchingPlatform;

    /// <summary>The client takes its offline path: the platform did not answer, or the device has no network.</summary>
    public bool isOffline => !HasInternet();

    /// <summary>Leaves the offline state when the device reports a network; the next request then tells whether the platform answers.</summary>
    public bool ResumeOnline()
    {
        if (ServerConfig.Instance is { doesNotHaveInternet: true } config && NetworkReachability.IsReachable)
        {
            config.doesNotHaveInternet = false;
            Log.Info("Trying the platform again");
        }

        return HasInternet();
    }

    /// <summary>
    /// Watches the platform after it stopped answering: every <see cref="platformCheckInterval"/> of real
    /// time, when the device reports a network, a plain request to the base address; any answer ends the
    /// offline state. Runs once at a time and ends by itself once the client is no longer offline.
    /// </summary>
    public async void WatchPlatform()
    {
        if (_watchingPlatform || !World.HasCurrent)
        {
            return;
        }

        _watchingPlatform = true;
        try
        {
            World world = World.Current;
            while (ServerConfig.Instance is { doesNotHaveInternet: true })
            {
                double until = world.RealTime + platformCheckInterval.TotalSeconds;
                while (world.RealTime < until)
                {
                    await world.NextFrame();
                    if (IsDestroyed)
                    {
                        return;
                    }
                }

                if (ServerConfig.Instance is not { doesNotHaveInternet: true } || !NetworkReachability.IsReachable)
                {
                    continue;
                }

                var probe = new WebRequest(ServerConfig.API, "GET");
                pendingRequests++;
                try
                {
                    await SendPublic(probe);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                finally
                {
                    pendingRequests--;
                }

                if (IsDestroyed)
                {
                    return;
                }

                if (probe.responseCode != 0 && ServerConfig.Instance is { } config)
                {
                    config.doesNotHaveInternet = false;
                    Log.Info("The platform answers again");
                }
            }
        }
        finally
        {
            _watchingPlatform = false;
        }
    }
}
