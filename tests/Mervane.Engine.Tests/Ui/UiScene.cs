/*
 * Sets up a world with a canvas and scripted input, so that UI tests can act like a user. The
 * constructor creates the world first, because the canvas factory is given none, and looks up the
 * event system only once the canvas exists. It then runs one frame, so tests begin with a scene
 * that has already been updated. Pointer methods take screen pixels, and Center supplies such a
 * point from a component's world rectangle. Disposing the scene disposes its world.
 */
using System.Numerics;
using Mervane.Engine.Ui;

namespace Mervane.Engine.Tests.Ui;

/// <summary>A world with one 1280×800 canvas, an event system and a pointer and keyboard to drive it.</summary>
internal sealed class UiScene : IDisposable
{
    private readonly ScriptedInput _input;

    public UiScene(int width = 1280, int height = 800)
    {
        World = new World(new ManualClock());
        World.Application.screenWidth = width;
        World.Application.screenHeight = height;
        _input = new ScriptedInput(World);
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

    public void Frame(string typed = "") => _input.Step(typed: typed);

    public void MoveTo(Vector2 p) => _input.MoveTo(p);

    public void Press(Vector2 p) => _input.Press(0, p);

    public void Release() => _input.Release(0);

    /// <summary>
    /// Moves before pressing, so the pointer is already over the target when the button goes down,
    /// and releases without moving away.
    /// </summary>
    public void Click(Vector2 p)
    {
        MoveTo(p);
        Press(p);
        Release();
    }

    public void Scroll(Vector2 at, float notches) => _input.Wheel(notches, at);

    public void Type(string text) => _input.Type(text);

    /// <summary>Holds keys for one frame, then lets them go.</summary>
    public void Keys(params KeyCode[] keys) => _input.Keys("", keys);

    /// <summary>Centre of a rectangle in screen pixels.</summary>
    public static Vector2 Center(Component c)
    {
        Rect r = c.rectTransform.GetWorldRect();
        return r.center;
    }

    public static Rect WorldRect(Component c) => c.rectTransform.GetWorldRect();
}
