using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Viewer;

namespace Mervane.Calibration;

/// <summary>
/// The three-axis gizmo of the calibration: keeps the axis in use, highlights it, answers its
/// direction in its own and in world axes and announces every change of axis.
/// </summary>
public sealed class GizmoBehaviour : Behaviour
{
    public enum State
    {
        Up = 0,
        Right = 1,
        Forward = 2,
    }

    public delegate void StateEventHandler(State state);

    /// <summary>One visual part of the gizmo, tied to one axis.</summary>
    public sealed class GizmoElement
    {
        public State state { get; set; }

        public MeshRenderer? renderer { get; set; }

        public Material? _originalMaterial { get; private set; }

        public void StoreMaterial() => _originalMaterial = renderer?.sharedMaterial is { } m ? new Material(m) : null;

        public void RevertMaterial()
        {
            if (renderer.IsAlive() && _originalMaterial is not null)
            {
                renderer.sharedMaterial = new Material(_originalMaterial);
            }
        }
    }

    private List<Collider> _allColider = new();
    private List<SceneObject> _allOutlineElements = new();

    /// <summary>Raised after each change of axis.</summary>
    public static event StateEventHandler? onNewState
    {
        add
        {
            WorldStatics w = W;
            StateEventHandler? current = w.onNewState, seen;
            do
            {
                seen = current;
                current = Interlocked.CompareExchange(ref w.onNewState, (StateEventHandler?)Delegate.Combine(seen, value), seen);
            }
            while (current != seen);
        }

        remove
        {
            WorldStatics w = W;
            StateEventHandler? current = w.onNewState, seen;
            do
            {
                seen = current;
                current = Interlocked.CompareExchange(ref w.onNewState, (StateEventHandler?)Delegate.Remove(seen, value), seen);
            }
            while (current != seen);
        }
    }

    public State state { get; private set; } = State.Forward;

    public Color outlineColor { get; set; } = new(0f, 1f, 0f, 1f);

    /// <summary>When set, the axis can no longer change.</summary>
    public bool blockState { get; set; }

    public List<GizmoElement> allGizmoElements { get; set; } = new();

    /// <summary>The gizmo's own axis for the state, in world space.</summary>
    public Vector3 direction => state switch
    {
        State.Up => transform.up,
        State.Right => transform.right,
        State.Forward => transform.forward,
        _ => Vector3.Zero,
    };

    /// <summary>The world axis for the state.</summary>
    public Vector3 globalDirection => state switch
    {
        State.Up => Vector3.UnitY,
        State.Right => Vector3.UnitX,
        State.Forward => Vector3.UnitZ,
        _ => Vector3.Zero,
    };

    /// <summary>−1 when the camera looks on the positive turn side of the axis (about the gizmo's up), else +1.</summary>
    public float signFromCamera
    {
        get
        {
            Transform? cam = ShellFeeds.mainCameraTransform;
            if (cam is null)
            {
                return 1f;
            }

            return MathEx.SignedAngle(direction, cam.forward, transform.up) > 0f ? -1f : 1f;
        }
    }

    public IReadOnlyList<SceneObject> outlinedElements => _allOutlineElements;

    protected override void Awake()
    {
        _allColider = sceneObject.GetComponentsInChildren<Collider>(false).ToList();
        foreach (GizmoElement element in allGizmoElements)
        {
            element.StoreMaterial();
        }

        SetColliders(false);
    }

    /// <summary>Shown, colliders on, the current axis highlighted and announced again.</summary>
    public void Init()
    {
        SetActive(true);
        SetColliders(true);
        SetState(state);
    }

    public void SetActive(bool value) => sceneObject.SetActive(value);

    public void SetState(int value) => SetState((State)value);

    public void SetState(State s)
    {
        if (blockState)
        {
            return;
        }

        state = s;
        foreach (SceneObject outlined in _allOutlineElements)
        {
            OutlineUtils.ClearOutline(outlined, true);
        }

        _allOutlineElements = new List<SceneObject>();
        foreach (GizmoElement element in allGizmoElements)
        {
            element.RevertMaterial();
            if (element.state != s || !element.renderer.IsAlive())
            {
                continue;
            }

            SceneObject part = element.renderer.sceneObject;
            OutlineUtils.OutlineElements(part, outlineColor, null, false);
            _allOutlineElements.Add(part);
            if (element.renderer.sharedMaterial is { } material)
            {
                Color c = material.color;
                material.color = new Color(c.r, c.g, c.b, 1f);
            }
        }

        W.onNewState?.Invoke(s);
    }

    /// <summary>(x, y, 0) when the axis is Up, else (x, 0, y).</summary>
    public Vector3 ConvertVector(Vector3 v) => state == State.Up ? new Vector3(v.X, v.Y, 0f) : new Vector3(v.X, 0f, v.Y);

    private void SetColliders(bool value)
    {
        foreach (Collider c in _allColider)
        {
            if (c.IsAlive())
            {
                c.enabled = value;
            }
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    private sealed class WorldStatics
    {
        public StateEventHandler? onNewState;
    }
}
