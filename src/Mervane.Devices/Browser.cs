using Mervane.Engine;
using System.Diagnostics;

namespace Mervane.Devices;

/// <summary>Opens web addresses in the user's browser: http and https only, the address passed as one argument, never through a shell.</summary>
public static class Browser
{
    /// <summary>The program that opens an address (xdg-open unless set); tests replace the whole opener.</summary>
    public static string OpenerProgram { get => W.OpenerProgram; set => W.OpenerProgram = value; }

    /// <summary>Replaces how an accepted address is opened (tests).</summary>
    public static Action<Uri>? OpenOverride { get => W.OpenOverride; set => W.OpenOverride = value; }

    /// <summary>True when the text is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? text, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>Opens the address; false when it is not a web address or no browser could be started.</summary>
    public static bool Open(string? address)
    {
        if (!IsWebAddress(address, out Uri? uri))
        {
            return false;
        }

        if (OpenOverride is not null)
        {
            OpenOverride(uri!);
            return true;
        }

        try
        {
            var start = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false };
            start.ArgumentList.Add(uri!.AbsoluteUri);
            using Process? process = Process.Start(start);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public string OpenerProgram = "xdg-open";
        public Action<Uri>? OpenOverride;
    }
}
