using System.Runtime.InteropServices;

namespace Mervane;

/// <summary>
/// Files and folders this process makes are its owner's only (umask 077), outside Windows.
/// Compiled into each program that writes private data (the desktop program and the stand-in platform).
/// </summary>
internal static class OwnerOnlyFiles
{
    public static void ForThisProcess()
    {
        if (!OperatingSystem.IsWindows())
        {
            _ = NativeMethods.umask(0x3F);
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern uint umask(uint mask);
    }
}
