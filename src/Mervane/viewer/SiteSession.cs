using System.Numerics;
using Mervane.Engine;

namespace Mervane.Viewer;

/// <summary>How far the AR session has brought the model over the site, as the viewer's pieces tell it apart.</summary>
public enum SiteShowing
{
    /// <summary>No model over the site: the session is off, or still looking for the ground.</summary>
    None,

    /// <summary>The model may be placed or is placed: ground found, or put on the ground or the corners.</summary>
    Placed,

    /// <summary>The model tracked on its marker.</summary>
    Tracked,

    /// <summary>Mixed reality.</summary>
    Mixed,
}

/// <summary>The AR session as the viewer needs it; the AR manager is it (the composition root registers it).</summary>
public interface IArSession
{
    /// <summary>The session runs.</summary>
    bool isStarted { get; }

    SiteShowing showing { get; }

    /// <summary>Raised each time the session's state changes.</summary>
    event Action? onShowingChanged;

    void StopAR();
}

/// <summary>The camera turned by the device's gyroscope, as the viewer's turn gesture needs it; the gyroscope camera is it.</summary>
public interface IGyroscopeView
{
    /// <summary>The gyroscope drives the camera.</summary>
    bool isEnable { get; }

    /// <summary>The turn added to the gyroscope's (Euler degrees).</summary>
    Vector3 offset { get; set; }
}

/// <summary>The device's moves over the site while the model is locked, each far enough from the last (the AR side tells them).</summary>
public static class SiteShift
{
    public static event Action? shifted
    {
        add => W.shifted += value;
        remove => W.shifted -= value;
    }

    /// <summary>Tells every listener that the device has moved far enough.</summary>
    public static void Raise() => W.shifted?.Invoke();

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    private sealed class WorldStatics
    {
        public Action? shifted;
    }
}
