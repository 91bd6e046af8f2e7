namespace Mervane.Headset;

/// <summary>The headset link's process-wide state, forgotten when a new run starts (tests and a rebuilt scene).</summary>
internal static class HeadsetRun
{
    public static void ResetForNewRun()
    {
        ClientBehaviour.ResetForNewRun();
        HololensManager.ResetEventForNewRun();
        MyNetworkDiscovery.ResetForNewRun();
        UIHololensLinker.ResetHooksForNewRun();
        ServerElement.ResetForNewRun();
    }
}
