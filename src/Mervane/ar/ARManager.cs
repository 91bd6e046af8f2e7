using Mervane.Frame;

namespace Mervane.AR;

/// <summary>The AR session's state and the lock of the placed model.</summary>
public sealed class ARManager : Singleton<ARManager>
{
    public enum State
    {
        Off = 0,
        NormalMode = 1,
        Searching = 2,
        Ready = 3,
        AR = 4,
        MR = 5,
        Markerless = 6,
    }

    private State _state = State.Off;

    /// <summary>True while the placed model is locked onto its anchor on site.</summary>
    public static bool isLock { get; private set; }

    /// <summary>Raised with the new lock value.</summary>
    public static event Action<bool>? onLock;

    /// <summary>Raised with the new state after each change.</summary>
    public event Action<State>? onNewState;

    public State state
    {
        get => _state;
        set
        {
            _state = value;
            onNewState?.Invoke(value);
        }
    }

    /// <summary>True while the AR session runs.</summary>
    public bool isStarted { get; set; }

    /// <summary>Stops the AR session.</summary>
    public void StopAR()
    {
        isStarted = false;
        state = State.Off;
    }

    public static void SetLock(bool locked)
    {
        isLock = locked;
        onLock?.Invoke(locked);
    }
}
