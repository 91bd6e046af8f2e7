using Mervane.Engine;

namespace Mervane.Devices;

/// <summary>
/// The application going to the background and coming back. On a tablet the system does it; on
/// the desktop the window losing and regaining the focus, or the simulated device's key, does.
/// </summary>
public static class ApplicationLifecycle
{
    /// <summary>Raised with true when the application is paused, with false when it is resumed.</summary>
    public static event Action<bool>? pauseChanged
    {
        add => W.pauseChanged += value;
        remove => W.pauseChanged -= value;
    }

    public static bool isPaused { get => W.isPaused; private set => W.isPaused = value; }

    public static void Pause()
    {
        if (isPaused)
        {
            return;
        }

        isPaused = true;
        W.pauseChanged?.Invoke(true);
    }

    public static void Resume()
    {
        if (!isPaused)
        {
            return;
        }

        isPaused = false;
        W.pauseChanged?.Invoke(false);
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public bool isPaused;
        public Action<bool>? pauseChanged;
    }
}
