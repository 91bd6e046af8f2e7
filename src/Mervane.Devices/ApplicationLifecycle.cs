namespace Mervane.Devices;

/// <summary>
/// The application going to the background and coming back. On a tablet the system does it; on
/// the desktop the window losing and regaining the focus, or the simulated device's key, does.
/// </summary>
public static class ApplicationLifecycle
{
    /// <summary>Raised with true when the application is paused, with false when it is resumed.</summary>
    public static event Action<bool>? pauseChanged;

    public static bool isPaused { get; private set; }

    public static void Pause()
    {
        if (isPaused)
        {
            return;
        }

        isPaused = true;
        pauseChanged?.Invoke(true);
    }

    public static void Resume()
    {
        if (!isPaused)
        {
            return;
        }

        isPaused = false;
        pauseChanged?.Invoke(false);
    }

    /// <summary>Drops every listener (a new scene is built, or a test starts).</summary>
    public static void ResetForNewRun()
    {
        isPaused = false;
        pauseChanged = null;
    }
}
