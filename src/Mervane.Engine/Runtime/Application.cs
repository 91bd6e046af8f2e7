using System.Globalization;

namespace Mervane.Engine;

/// <summary>Application-wide settings and notifications of one world.</summary>
public sealed class ApplicationState
{
    private Action? _quitting;

    /// <summary>Frames per second the host aims for; -1 lets it run as fast as it can.</summary>
    public int targetFrameRate { get; set; } = 60;

    public int vSyncCount { get; set; }

    /// <summary>Screen sleep timeout in seconds; -1 keeps the screen awake (nothing to do on a desktop).</summary>
    public int sleepTimeout { get; set; } = -2;

    public bool isQuitting { get; internal set; }

    /// <summary>Set when something asked the program to end; the host quits after the frame.</summary>
    public bool quitRequested { get; private set; }

    /// <summary>The program's version text, set at start from the version file.</summary>
    public string version { get; set; } = "0.0.0";

    /// <summary>The device's language by its English name ("French", "English"...).</summary>
    public string systemLanguage { get; set; } = CultureInfo.CurrentUICulture.IsNeutralCulture || CultureInfo.CurrentUICulture.Parent == CultureInfo.InvariantCulture
        ? NeutralName(CultureInfo.CurrentUICulture)
        : NeutralName(CultureInfo.CurrentUICulture.Parent);

    /// <summary>Always false: the program never runs inside an editing tool.</summary>
    public bool isEditor => false;

    public int screenWidth { get; set; } = 1280;

    public int screenHeight { get; set; } = 800;

    public float screenDpi { get; set; } = 96f;

    /// <summary>Runs at quit, after every behaviour's quit hook.</summary>
    public event Action quitting
    {
        add => _quitting += value;
        remove => _quitting -= value;
    }

    public void RequestQuit() => quitRequested = true;

    internal void RaiseQuitting() => _quitting?.Invoke();

    private static string NeutralName(CultureInfo culture) =>
        culture == CultureInfo.InvariantCulture ? "English" : culture.EnglishName.Split(' ')[0];
}

/// <summary>Shortcuts to the current world's application settings.</summary>
public static class Application
{
    public static ApplicationState Current => World.Current.Application;

    public static bool isQuitting => World.HasCurrent && World.Current.Application.isQuitting;

    public static void Quit() => World.Current.Application.RequestQuit();
}

/// <summary>Screen size in pixels and density of the current world's window.</summary>
public static class Screen
{
    public static int width => World.Current.Application.screenWidth;

    public static int height => World.Current.Application.screenHeight;

    public static float dpi => World.Current.Application.screenDpi;
}

/// <summary>The names of the 32 layers; a layer n has the mask bit 1 &lt;&lt; n.</summary>
public static class Layers
{
    private static readonly string[] Names = CreateDefaults();

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : string.Empty;

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(Names, name);

    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        Names[layer] = name ?? string.Empty;
    }

    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    private static string[] CreateDefaults()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
