namespace Mervane.Host;

/// <summary>How the window opens and how long it runs.</summary>
public sealed class HostOptions
{
    public string Title { get; init; } = "Mervane";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    /// <summary>Asks for 4x multisampling (the window opens without it where the display has none).</summary>
    public bool Multisampling { get; init; } = true;

    /// <summary>Quits cleanly after this many frames; 0 runs until the window is closed or a quit is requested.</summary>
    public int MaxFrames { get; init; }

    /// <summary>A PNG of the window is written here just before quitting, when set.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// The shortest a frame lasts, in milliseconds, to see the program as a slow machine runs it;
    /// 0 (the default, from <see cref="FrameMsVariable"/> unset or empty) leaves frames to the scene's rate.
    /// </summary>
    public int MinFrameMilliseconds { get; init; } = MinFrameFromEnvironment();

    /// <summary>The environment variable giving <see cref="MinFrameMilliseconds"/>.</summary>
    public const string FrameMsVariable = "MERVANE_FRAME_MS";

    /// <summary>The frame length the environment asks for: a whole number of milliseconds, else 0 (said in the log when it is not one).</summary>
    public static int MinFrameFromEnvironment()
    {
        string? value = Environment.GetEnvironmentVariable(FrameMsVariable);
        if (string.IsNullOrWhiteSpace(value))
        {
            return 0;
        }

        if (int.TryParse(value.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ms))
        {
            return ms;
        }

        Mervane.Engine.Log.Warning(FrameMsVariable + "=\"" + value + "\" is not a whole number of milliseconds: frames run at the scene's rate");
        return 0;
    }
}

/// <summary>The window could not be opened (no display, no OpenGL 3.3...).</summary>
public sealed class HostWindowException : Exception
{
    public HostWindowException()
    {
    }

    public HostWindowException(string message)
        : base(message)
    {
    }

    public HostWindowException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
