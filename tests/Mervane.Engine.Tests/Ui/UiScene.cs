using System.Numerics;
using Mervane.Engine.Ui;

namespace Mervane.Engine.Tests.Ui;

/// <summary>A world with one 1280×800 canvas, an event system and a pointer and keyboard to drive it.</summary>
internal sealed class UiScene : IDisposable
{
    private readonly HashSet<KeyCode> _keys = new();
    private Vector2 _pointer;
    private bool _down;

    public UiScene(int width = 1280, int height = 800)
    {
        World = new World(new ManualClock());
        World.Application.screenWidth = width;
        World.Application.screenHeight = height;
        Canvas = UiFactory.CreateCanvas();
        Root = Canvas.transform as RectTransform ?? throw new InvalidOperationException();
        Events = World.FindObjectOfType<EventSystem>()!;
        Frame();
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public EventSystem Events { get; }

    public void Dispose() => World.Dispose();

    public void Frame(string typed = "")
    {
        World.Input.Feed(new InputFrame
        {
            mousePosition = _pointer,
            mouseButtons = new[] { _down, false, false },
            keysHeld = new HashSet<KeyCode>(_keys),
            typed = typed,
        });
        World.Frame(1.0 / 60.0);
    }

    public void MoveTo(Vector2 p)
    {
        _pointer = p;
        Frame();
    }

    public void Press(Vector2 p)
    {
        _pointer = p;
        _down = true;
        Frame();
    }

    public void Release()
    {
        _down = false;
        Frame();
    }

    public void Click(Vector2 p)
    {
        MoveTo(p);
        Press(p);
        Release();
    }

    public void Scroll(Vector2 at, float notches)
    {
        _pointer = at;
        World.Input.Feed(new InputFrame { mousePosition = at, scrollDelta = new Vector2(0, notches), keysHeld = new HashSet<KeyCode>(_keys) });
        World.Frame(1.0 / 60.0);
    }

    public void Type(string text) => Frame(text);

    /// <summary>Holds keys for one frame, then lets them go.</summary>
    public void Keys(params KeyCode[] keys)
    {
        foreach (KeyCode k in keys)
        {
            _keys.Add(k);
        }

        Frame();
        _keys.Clear();
        Frame();
    }

    /// <summary>Centre of a rectangle in screen pixels.</summary>
    public static Vector2 Center(Component c)
    {
        Rect r = c.rectTransform.GetWorldRect();
        return r.center;
    }

    public static Rect WorldRect(Component c) => c.rectTransform.GetWorldRect();
}
