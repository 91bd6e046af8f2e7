using System.Runtime.CompilerServices;

namespace Mervane.Desktop.Tests;

/// <summary>The programs these tests start listen for headsets on loopback, on a free port, never on the machine's network.</summary>
internal static class HeadsetLoopback
{
    [ModuleInitializer]
    internal static void ListenOnLoopback()
    {
        Environment.SetEnvironmentVariable("MERVANE_HEADSET_LISTEN_ADDRESS", "127.0.0.1");
        Environment.SetEnvironmentVariable("MERVANE_HEADSET_DISCOVERY_PORT", "0");
    }
}
