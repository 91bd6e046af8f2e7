using System.Numerics;
using Mervane.Engine;

namespace Mervane.Viewer;

/// <summary>Shows the on-screen log console on a three-finger tap.</summary>
public sealed class ThreeTapHandler : Behaviour
{
    private TapGesture? _subscribed;

    public TapGesture? Gesture { get; set; }

    public SceneObject? DeviceConsole { get; set; }

    protected override void OnEnable()
    {
        Gesture ??= World.Current.FindObjectOfType<ThreeFingerTapGesture>();
        _subscribed = Gesture;
        if (_subscribed is not null)
        {
            _subscribed.tapped += OnThreeTap;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null)
        {
            _subscribed.tapped -= OnThreeTap;
            _subscribed = null;
        }
    }

    private void OnThreeTap(TapGesture g)
    {
        if (DeviceConsole.IsAlive())
        {
            DeviceConsole.SetActive(true);
        }
    }
}

/// <summary>Raises the wheel's movement every frame in which the wheel moves.</summary>
public sealed class MouseScrollWheelHandler : Behaviour
{
    /// <summary>The wheel axis moves by a tenth per wheel step.</summary>
    public const float AxisPerWheelStep = 0.1f;

    public SceneEvent<float>? onScroll { get; set; } = new();

    protected override void Update()
    {
        InputState input = World.Current.Input;
        float axis = input.mouseScrollDelta.Y * AxisPerWheelStep;

        // a wheel turned over a panel scrolls the panel, not the view behind it
        if (axis != 0f && float.IsFinite(axis) && onScroll is not null && !Mervane.Engine.Ui.EventSystem.IsPointerOverUi(input.mousePosition))
        {
            onScroll.Invoke(axis);
        }
    }
}

/// <summary>Raises the pointer's movement every frame while a key or mouse button is held; the first event of a drag is zero.</summary>
public sealed class DragKeyCodeHandler : Behaviour
{
    private Vector2 _position;

    public KeyCode keyCode { get; set; } = KeyCode.Mouse2;

    public SceneEvent<Vector2>? onDrag { get; set; } = new();

    protected override void Update()
    {
        InputState input = World.Current.Input;
        if (input.GetKeyDown(keyCode))
        {
            _position = input.mousePosition;
        }

        if (input.GetKey(keyCode) && onDrag is not null)
        {
            onDrag.Invoke(input.mousePosition - _position);
            _position = input.mousePosition;
        }
    }
}

/// <summary>
/// Cancels the gestures on its object for a pointer that goes down where two or more UI elements
/// lie (a button or a panel over the 3D view), so such a touch does not also orbit, pan or zoom.
/// </summary>
public sealed class TouchPanelSolver : Behaviour
{
    /// <summary>Counts the UI elements under a screen point; set by the UI layer.</summary>
    public Func<Vector2, int>? countUiElementsUnder { get; set; }

    protected override void Update()
    {
        if (countUiElementsUnder is null || GestureRecognizer.Current is not { } recognizer)
        {
            return;
        }

        foreach (GesturePointer p in recognizer.pointers)
        {
            if (p.phase == TouchPhase.Began && countUiElementsUnder(p.position) >= 2)
            {
                foreach (Gesture g in sceneObject.GetComponents<Gesture>())
                {
                    g.Cancel();
                }

                return;
            }
        }
    }
}
