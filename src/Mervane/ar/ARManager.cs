using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.AR;

/// <summary>A point of the tracked space that the placed model hangs on.</summary>
public sealed class ARAnchor : Behaviour
{
    /// <summary>The tracked plane the anchor is attached to.</summary>
    public string? planeId { get; set; }
}

/// <summary>A hit of the screen-centre ray on a tracked plane.</summary>
public readonly record struct ARPlaneHit(string planeId, Vector3 position, Quaternion rotation);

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

    /// <summary>The latest automatic screen-centre hit on a plane, as the tracking reported it.</summary>
    public ARPlaneHit? latestAutomaticHit { get; set; }

    /// <summary>The planes the tracking currently follows.</summary>
    public HashSet<string> trackedPlaneIds { get; } = new(StringComparer.Ordinal);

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

    /// <summary>A new anchor on the plane of the latest automatic hit, at that hit's pose; none when that plane is gone.</summary>
    public ARAnchor? AttachAnchor()
    {
        if (latestAutomaticHit is not { } hit)
        {
            Log.Error("Can't attach an anchor: no plane was hit");
            return null;
        }

        if (!trackedPlaneIds.Contains(hit.planeId))
        {
            Log.Error("Can't attach an anchor to the plane " + hit.planeId + " : it is no longer tracked");
            return null;
        }

        var anchorObject = new SceneObject("ARAnchor " + hit.planeId);
        anchorObject.transform.SetPositionAndRotation(hit.position, hit.rotation);
        ARAnchor anchor = anchorObject.AddComponent<ARAnchor>();
        anchor.planeId = hit.planeId;
        return anchor;
    }

    /// <summary>Stops tracking the anchor; its object goes too unless something still hangs on it.</summary>
    public void RemoveAnchor(ARAnchor? anchor)
    {
        if (!anchor.IsAlive())
        {
            return;
        }

        SceneObject anchorObject = anchor.sceneObject;
        EngineObject.DestroyImmediate(anchor);
        if (anchorObject.transform.childCount == 0)
        {
            EngineObject.DestroyImmediate(anchorObject);
        }
    }
}
