using System.Numerics;
using Mervane.Engine;

namespace Mervane.TestSupport;

/// <summary>Feeds mouse, keys, typed text and wheel to the world frame by frame, as a host would.</summary>
public sealed class ScriptedInput(World world)
{
    private readonly InputFrame _state = new();

    public Vector2 mouse => _state.mousePosition;

    /// <summary>The touches fed at each frame until changed (none: the mouse stands in for them).</summary>
    public List<Touch> touches => _state.touches;

    /// <summary>Runs one frame with the held buttons and keys, the wheel turned since the last frame and the text typed in it.</summary>
    public void Step(double seconds = 1.0 / 60.0, string typed = "")
    {
        world.Input.Feed(new InputFrame
        {
            mousePosition = _state.mousePosition,
            mouseButtons = (bool[])_state.mouseButtons.Clone(),
            scrollDelta = _state.scrollDelta,
            keysHeld = new HashSet<KeyCode>(_state.keysHeld),
            touches = new List<Touch>(_state.touches),
            typed = typed,
        });
        world.Frame(seconds);
        _state.scrollDelta = Vector2.Zero;
    }

    /// <summary>One frame with the characters typed.</summary>
    public void Type(string text) => Step(typed: text);

    /// <summary>One frame with these keys held (and these characters typed), then one frame with them lifted.</summary>
    public void Keys(string typed, params KeyCode[] keys)
    {
        foreach (KeyCode key in keys)
        {
            _state.keysHeld.Add(key);
        }

        Step(typed: typed);
        foreach (KeyCode key in keys)
        {
            _state.keysHeld.Remove(key);
        }

        Step();
    }

    public void Press(int button, Vector2 at)
    {
        _state.mousePosition = at;
        _state.mouseButtons[button] = true;
        Step();
    }

    public void MoveTo(Vector2 at)
    {
        _state.mousePosition = at;
        Step();
    }

    public void MoveBy(Vector2 by) => MoveTo(_state.mousePosition + by);

    public void Release(int button)
    {
        _state.mouseButtons[button] = false;
        Step();
    }

    /// <summary>Presses, moves in the given steps, releases.</summary>
    public void Drag(int button, Vector2 from, params Vector2[] moves)
    {
        Press(button, from);
        foreach (Vector2 m in moves)
        {
            MoveBy(m);
        }

        Release(button);
    }

    public void Click(Vector2 at)
    {
        Press(0, at);
        Release(0);
    }

    public void Wheel(float steps, Vector2 at)
    {
        _state.mousePosition = at;
        _state.scrollDelta = new Vector2(0, steps);
        Step();
    }

    /// <summary>Moves the pointer without running a frame.</summary>
    public void Place(Vector2 at) => _state.mousePosition = at;

    public void Hold(KeyCode key) => _state.keysHeld.Add(key);

    public void Lift(KeyCode key) => _state.keysHeld.Remove(key);
}
