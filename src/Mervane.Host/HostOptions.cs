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
