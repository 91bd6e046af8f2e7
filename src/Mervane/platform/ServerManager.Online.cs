namespace Mervane.Platform;

// The way back online: once the platform stopped answering, the client works offline until a sync or
// the platform watch finds it answering again; a user signed in from the store then signs in online at
// the next operation that needs the platform.
public sealed partial class ServerManager
{
    /// <summary>How often (real time) the platform is asked whether it answers again while the client is offline.</summary>
    public TimeSpan platformCheckInterval
    {
        get => transport.platformCheckInterval;
        set => transport.platformCheckInterval = value;
    }

    /// <summary>The client takes its offline path: the platform did not answer, or the device has no network.</summary>
    public bool isOffline => !HasInternet();

    /// <summary>Leaves the offline state when the device reports a network; the next request then tells whether the platform answers.</summary>
    public bool ResumeOnline() => PlatformTransport.ResumeOnline();
}
