/*
 * Feeds a window made-up input, one queued frame per call of Next, which ignores the real input
 * passed in. Type, Key and Click only enqueue frames, so their effect comes over the following
 * frames, and Idle tells when the queue is used up.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Host;

namespace Mervane.Desktop.Tests;

/// <summary>One frame of input per entry; between entries the pointer rests where it was.</summary>
internal sealed class ScriptedInput
{
    private readonly Queue<InputFrame> _frames = new();
    private Vector2 _pointer = new(10, 10);

    public bool Idle => _frames.Count == 0;

    public InputFrame Next(InputFrame _) => _frames.Count > 0 ? _frames.Dequeue() : new InputFrame { mousePosition = _pointer };

    public void Type(string text)
    {
        _frames.Enqueue(new InputFrame { mousePosition = _pointer, typed = text });
        _frames.Enqueue(new InputFrame { mousePosition = _pointer });
    }

    /// <summary>
    /// Takes three frames: the held keys alone, then the key pressed along with them, then
    /// everything released.
    /// </summary>
    public void Key(KeyCode key, params KeyCode[] held)
    {
        var down = new HashSet<KeyCode>(held) { key };
        _frames.Enqueue(new InputFrame { mousePosition = _pointer, keysHeld = new HashSet<KeyCode>(held) });
        _frames.Enqueue(new InputFrame { mousePosition = _pointer, keysHeld = down, keysPressed = [key] });
        _frames.Enqueue(new InputFrame { mousePosition = _pointer });
    }

    /// <summary>
    /// The pointer arrives a frame before the button goes down, and stays at the target's centre
    /// afterwards.
    /// </summary>
    public void Click(Rect target)
    {
        _pointer = target.center;
        _frames.Enqueue(new InputFrame { mousePosition = _pointer });
        _frames.Enqueue(new InputFrame { mousePosition = _pointer, mouseButtons = [true, false, false] });
        _frames.Enqueue(new InputFrame { mousePosition = _pointer });
    }
}

/// <summary>Runs a test's step machine once a frame, in the scene's update.</summary>
internal sealed class FrameScript : Behaviour
{
    public Action? OnFrame { get; set; }

    protected override void Update() => OnFrame?.Invoke();
}
