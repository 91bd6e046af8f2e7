using System.Runtime.InteropServices;

namespace Mervane.Host;

/// <summary>
/// Checks that an X display with OpenGL is reachable before the window library is started: the
/// library does not stop when it cannot open its window and would crash the process instead.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// Null when a window can be tried; otherwise why not. The probe's connection to the display
    /// is left open in <paramref name="held"/> (zero when none) for the caller to close with
    /// <see cref="Release"/> once the window is open: a connection opened right after another was
    /// closed is at times refused by the X server.
    /// </summary>
    public static string? WhyNoDisplay(out IntPtr held)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        if (display.Length == 0)
        {
            return "aucun affichage n'est défini (DISPLAY est vide) / no display is set (DISPLAY is empty)";
        }

        IntPtr handle;
        try
        {
            handle = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            return "la bibliothèque X11 (libX11.so.6) n'est pas installée / the X11 client library (libX11.so.6) is not installed";
        }

        if (handle == IntPtr.Zero)
        {
            return "l'affichage " + display + " ne peut pas être ouvert / the display " + display + " cannot be opened";
        }

        if (!HasGlx(handle))
        {
            _ = XCloseDisplay(handle);
            return "l'affichage " + display + " n'a pas OpenGL (GLX) / the display " + display + " has no OpenGL (GLX) support";
        }

        held = handle;
        return null;
    }

    /// <summary>Closes a connection that <see cref="WhyNoDisplay"/> left open.</summary>
    public static void Release(IntPtr held)
    {
        if (held != IntPtr.Zero)
        {
            _ = XCloseDisplay(held);
        }
    }

    private static bool HasGlx(IntPtr display)
    {
        try
        {
            return glXQueryExtension(display, out _, out _) != 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
