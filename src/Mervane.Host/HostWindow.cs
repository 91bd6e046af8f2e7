using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Mervane.Engine;
using Raylib_cs;
using EngineColor = Mervane.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Mervane.Host;

/// <summary>
/// The program's window: opens it, runs the world's frame loop at the scene's frame rate, feeds
/// the mouse and keyboard into the world's input before each frame, draws the frame through the
/// render passes in order and, on close, quits the world, tears it down and closes the window.
/// A frame is drawn only when something it shows may have changed: input came in, the
/// <see cref="RenderChanges"/> count moved (a pose, a mesh, a material, a texture, a renderer or
/// an object shown or hidden), a pass says its picture moved (the interface's triangles, a colour
/// running with time, a camera's or a light's settings) or the window was resized or refocused;
/// otherwise the frame's logic runs and the picture on screen stays, which costs next to nothing.
/// After <see cref="RestAfterFrames"/> frames in a row with nothing drawn and no input, the window is at rest:
/// the frame's logic runs <see cref="RestFrameRate"/> times a second only, and between two such frames the
/// window watches, once a frame's length, for input, a resize, a change of focus or a close; any of them runs
/// the next frame at once, and work handed back to the main thread (an answer, a headset's message) runs as it
/// comes and brings the next frame at the scene's rate; a frame asked for by a moment
/// (<see cref="World.FrameDueBy"/>) runs by then. The full rate comes back with the first frame that
/// draws or takes input.
/// Everything here runs on the main thread.
/// </summary>
public sealed class HostWindow : IScreenCapturer
{
    /// <summary>Passes below this order draw the scene; from it on they draw the interface.</summary>
    public const int UiOrder = 100;

    /// <summary>The background until a camera says otherwise.</summary>
    public static readonly EngineColor DefaultClearColor = new Color32(49, 77, 121, 255);

    /// <summary>Frames in a row with nothing drawn and no input before the window rests.</summary>
    public const int RestAfterFrames = 30;

    /// <summary>Frames a second of the frame's logic while the window is at rest.</summary>
    public const int RestFrameRate = 10;

    /// <summary>How many times a frame's length the window looks for input while it rests.</summary>
    private const int RestLooksPerFrame = 1;

    private const float BaseDpi = 96f;

    private readonly World _world;
    private readonly HostOptions _options;
    private readonly List<IRenderPass> _passes = new();
    private readonly RaylibInput _input = new();
    private long _frameStart;
    private bool _open;
    private bool _drawing;
    private bool _capturing;
    private ScreenPixels? _finalFrame;
    private bool _inputCame;
    private Vector2 _lastMouse = new(float.NaN);
    private (int w, int h, bool focused) _lastWindow;
    private long _shownStamp = -1;
    private bool _drawEveryFrame;
    private int _busyFrame;

    public HostWindow(World world, HostOptions? options = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _options = options ?? new HostOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(_options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(_options.Height);
        ArgumentOutOfRangeException.ThrowIfNegative(_options.MaxFrames);
        ArgumentOutOfRangeException.ThrowIfNegative(_options.MinFrameMilliseconds);
    }

    /// <summary>What the frame is cleared to before the passes draw.</summary>
    public EngineColor ClearColor { get; set; } = DefaultClearColor;

    /// <summary>The passes in drawing order.</summary>
    public IReadOnlyList<IRenderPass> Passes => _passes;

    /// <summary>Frames run since the window opened.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames drawn on screen since the window opened (a frame that would show what is already there is left undrawn).</summary>
    public int DrawnFrames { get; private set; }

    /// <summary>Whether the window is at rest: the next frames run at <see cref="RestFrameRate"/> until something happens.</summary>
    public bool Resting => FrameCount - _busyFrame >= RestAfterFrames;

    /// <summary>Adds a pass after every pass of the same or a lower order.</summary>
    public void AddPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        int index = _passes.FindIndex(p => p.Order > pass.Order);
        _passes.Insert(index < 0 ? _passes.Count : index, pass);
    }

    public bool RemovePass(IRenderPass pass) => _passes.Remove(pass);

    /// <summary>
    /// Opens the window and runs frames until the window is closed, a quit is requested or the
    /// frame limit is reached; then saves the screenshot when one was asked for, quits and
    /// disposes the world and closes the window.
    /// </summary>
    /// <exception cref="HostWindowException">The window could not be opened.</exception>
    public void Run()
    {
        Open();
        try
        {
            _world.Render = DrawFrame;
            if (_options.MinFrameMilliseconds > 0)
            {
                Log.Info("Every frame lasts at least " + _options.MinFrameMilliseconds + " ms (" + HostOptions.FrameMsVariable + ")");
            }

            while (true)
            {
                RunFrame();
                WaitForNextFrame();
                if (Raylib.WindowShouldClose() || _world.Application.quitRequested || LimitReached(FrameCount))
                {
                    break;
                }
            }

            if (_options.ScreenshotPath is { } path)
            {
                // the last drawn frame when it was known to be the last, else the scene drawn once more
                PngFile.Save(_finalFrame ?? CaptureScreen(true), path);
            }
        }
        finally
        {
            Shutdown();
        }
    }

    /// <summary>Opens the window for a caller that runs the frames itself with <see cref="Step"/> (benchmarks); <see cref="Close"/> ends it.</summary>
    /// <exception cref="HostWindowException">The window could not be opened.</exception>
    public void OpenForSteps()
    {
        Open();
        _world.Render = DrawFrame;
        _drawEveryFrame = true;
    }

    /// <summary>One frame: input, the world's frame and the drawing of every pass (drawn whether anything changed or not).</summary>
    public void Step()
    {
        RunFrame();
        WaitForNextFrame();
    }

    /// <summary>Quits and disposes the world and closes the window opened by <see cref="OpenForSteps"/>.</summary>
    public void Close() => Shutdown();

    /// <summary>
    /// Draws the passes now into an off-screen image of the window's size and returns its pixels:
    /// the scene only, or the scene with the interface and what is drawn over it.
    /// Call from the frame's logic or between frames, not from a render pass.
    /// </summary>
    public ScreenPixels CaptureScreen(bool includeUi)
    {
        if (!_open)
        {
            throw new InvalidOperationException("The window is not open.");
        }

        if (_drawing || _capturing)
        {
            throw new InvalidOperationException("The screen cannot be captured while a frame is being drawn.");
        }

        int width = Math.Max(1, Raylib.GetRenderWidth());
        int height = Math.Max(1, Raylib.GetRenderHeight());
        RenderTexture2D target = Raylib.LoadRenderTexture(width, height);
        _capturing = true;
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRaylib(ClearColor));
            DrawPasses(includeUi ? int.MaxValue : UiOrder);
            Raylib.EndTextureMode();

            Image image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // textures hold their rows bottom-up
                Raylib.ImageFlipVertical(ref image);
                return ToPixels(image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            _capturing = false;
            Raylib.UnloadRenderTexture(target);
        }
    }

    ScreenPixels IScreenCapturer.Capture(bool includeUi) => CaptureScreen(includeUi);

    /// <summary>The input, the world's frame and its drawing; a frame that drew or took input keeps the full rate.</summary>
    private void RunFrame()
    {
        int drawn = DrawnFrames;
        PrepareFrame();
        HoldFrame();
        _world.Frame();
        FrameCount++;
        if (DrawnFrames != drawn || _inputCame || _drawEveryFrame)
        {
            _busyFrame = FrameCount;
        }
    }

    private bool LimitReached(int frames) => _options.MaxFrames > 0 && frames >= _options.MaxFrames;

    private void Open()
    {
        if (DisplayProbe.WhyNoDisplay(out IntPtr probe) is { } reason)
        {
            throw new HostWindowException(reason);
        }

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            ConfigFlags flags = ConfigFlags.ResizableWindow;
            if (_options.Multisampling)
            {
                // a hint only: the window still opens where the display has no multisampled format
                flags |= ConfigFlags.Msaa4xHint;
            }

            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
            if (!Raylib.IsWindowReady())
            {
                throw new HostWindowException("OpenGL 3.3 n'est pas disponible / OpenGL 3.3 is not available");
            }

            _open = true;
            Raylib.SetExitKey(KeyboardKey.Null);
            _input.Open();
        }
        finally
        {
            // held until the window and the input have their own connections
            DisplayProbe.Release(probe);
        }

        ScreenCapture.Capturer = this;
    }

    private void PrepareFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        ApplicationState app = _world.Application;

        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        if (width > 0 && height > 0)
        {
            // a minimised window reports nothing: keep the last size
            app.screenWidth = width;
            app.screenHeight = height;
        }

        app.screenDpi = BaseDpi * Math.Max(0.1f, Raylib.GetWindowScaleDPI().X);
        InputFrame input = _input.Read(app.screenWidth, app.screenHeight, _world.RealTime);
        _world.Input.Feed(input);
        _inputCame = InputCame(input);
    }

    /// <summary>Whether the devices did anything since the last frame: a button, the pointer, the wheel, a key held, pressed or typed, a touch.</summary>
    private bool InputCame(InputFrame input)
    {
        bool moved = input.mousePosition != _lastMouse;
        _lastMouse = input.mousePosition;
        return moved || input.buttonEvents.Count > 0 || input.scrollDelta != Vector2.Zero || input.keysHeld.Count > 0
            || input.keysPressed.Count > 0 || input.typed.Length > 0 || input.touches.Count > 0
            || input.mouseButtons[0] || input.mouseButtons[1] || input.mouseButtons[2];
    }

    /// <summary>
    /// Whether the frame about to be drawn may show something else than the screen does. Every pass that
    /// can tell is asked each frame (each keeps what it was asked about as the frame shown).
    /// </summary>
    private bool FrameChanged()
    {
        bool changed = _inputCame || _drawEveryFrame;
        var window = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Raylib.IsWindowFocused());
        if (window != _lastWindow)
        {
            _lastWindow = window;
            changed = true;
        }

        bool scene = RenderChanges.Since(_shownStamp);
        changed |= scene;

        foreach (IRenderPass pass in _passes)
        {
            if (pass is IRedrawSource source && source.Changed(_world))
            {
                changed = true;
            }
        }

        return changed;
    }

    /// <summary>
    /// Ends a frame, drawn or not: waits out the rest of the frame's time at the scene's rate (or at
    /// <see cref="RestFrameRate"/> at rest), running meanwhile what workers and requests hand back to the main
    /// thread as it comes (a chain of steps that each go on on the main thread does not wait a frame a step),
    /// then takes in the window's events for the next frame.
    /// </summary>
    private void WaitForNextFrame()
    {
        int rate = _world.Application.targetFrameRate;
        if (rate > 0 && !_world.Application.quitRequested)
        {
            TimeSpan frame = TimeSpan.FromSeconds(1.0 / rate);
            if (Resting && rate > RestFrameRate)
            {
                WaitAtRest(TimeSpan.FromSeconds(1.0 / RestFrameRate), frame);
            }
            else
            {
                TimeSpan left = frame - Stopwatch.GetElapsedTime(_frameStart);
                if (left > TimeSpan.Zero)
                {
                    _world.RunPostedFor(left);
                }
            }
        }

        Raylib.PollInputEvents();
    }

    /// <summary>
    /// The wait between two frames at rest, at most <paramref name="restFrame"/> from the frame's start: ends as
    /// soon as the devices did something, the window was resized, refocused or asked to close, or a quit was
    /// requested. Work handed back to the main thread runs as it comes and brings the next frame at the scene's
    /// rate (<paramref name="frame"/> after the frame's start), not sooner: a stream of it does not run frames back to back.
    /// </summary>
    private void WaitAtRest(TimeSpan restFrame, TimeSpan frame)
    {
        // a frame asked for by a moment (a message's time on screen running out) comes by then, and
        // never sooner than the scene's rate would bring it
        double dueIn = _world.FrameDueAt - _world.RealTime;
        if (dueIn < (restFrame - Stopwatch.GetElapsedTime(_frameStart)).TotalSeconds)
        {
            TimeSpan due = Stopwatch.GetElapsedTime(_frameStart) + TimeSpan.FromSeconds(Math.Max(0, dueIn));
            restFrame = due > frame ? due : frame;
        }

        TimeSpan look = frame / RestLooksPerFrame;
        while (true)
        {
            TimeSpan left = restFrame - Stopwatch.GetElapsedTime(_frameStart);
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            if (_world.RunPostedWithin(left < look ? left : look))
            {
                TimeSpan toFrame = frame - Stopwatch.GetElapsedTime(_frameStart);
                if (toFrame > TimeSpan.Zero)
                {
                    _world.RunPostedFor(toFrame);
                }

                return;
            }

            Raylib.PollInputEvents();
            if (_input.MayHaveInput() || WindowChanged() || Raylib.WindowShouldClose() || _world.Application.quitRequested)
            {
                return;
            }
        }
    }

    /// <summary>Whether the window's size or focus differ from those of the last frame (nothing is noted).</summary>
    private bool WindowChanged() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Raylib.IsWindowFocused()) != _lastWindow;

    /// <summary>
    /// Makes the frame last at least <see cref="HostOptions.MinFrameMilliseconds"/>: the wait falls
    /// after the input is read and before the frame's work, as a slow frame's work would, so that
    /// what the devices do meanwhile comes in the next frame.
    /// </summary>
    private void HoldFrame()
    {
        if (_options.MinFrameMilliseconds <= 0)
        {
            return;
        }

        TimeSpan left = TimeSpan.FromMilliseconds(_options.MinFrameMilliseconds) - Stopwatch.GetElapsedTime(_frameStart);
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }
    }

    private void DrawFrame(World world)
    {
        bool last = LimitReached(FrameCount + 1) || world.Application.quitRequested;
        if (!FrameChanged() && !(last && _options.ScreenshotPath is not null))
        {
            EndFrameForSources();
            return;
        }

        _drawing = true;
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ToRaylib(ClearColor));
            DrawPasses(int.MaxValue);
            if (_options.ScreenshotPath is not null && last)
            {
                Rlgl.DrawRenderBatchActive();
                Image image = Raylib.LoadImageFromScreen();
                try
                {
                    _finalFrame = ToPixels(image);
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }
        }
        finally
        {
            // what changed while the frame was drawn is in it
            _shownStamp = RenderChanges.Shown();
            EndFrameForSources();
            // the drawing's end without the window library's own wait and event poll: the frame loop does both
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            _drawing = false;
            DrawnFrames++;
        }
    }

    private void EndFrameForSources()
    {
        foreach (IRenderPass pass in _passes)
        {
            if (pass is IRedrawSource source)
            {
                source.FrameEnded();
            }
        }
    }

    private void DrawPasses(int belowOrder)
    {
        foreach (IRenderPass pass in _passes.ToArray())
        {
            if (pass.Order >= belowOrder)
            {
                break;
            }

            try
            {
                pass.Draw(_world);
            }
#pragma warning disable CA1031 // one failing pass must not take the window down
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e, pass);
            }
        }
    }

    private void Shutdown()
    {
        _world.Render = null;
        try
        {
            _world.Quit();
            _world.Dispose();
        }
        finally
        {
            if (ReferenceEquals(ScreenCapture.Capturer, this))
            {
                ScreenCapture.Capturer = null;
            }

            _input.Dispose();
            if (_open)
            {
                _open = false;
                Raylib.CloseWindow();
            }
        }
    }

    private static unsafe ScreenPixels ToPixels(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }

        var rgba = new byte[image.Width * image.Height * 4];
        Marshal.Copy((IntPtr)image.Data, rgba, 0, rgba.Length);
        for (int i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255; // the screen is opaque whatever blending left in the alpha channel
        }

        return new ScreenPixels(image.Width, image.Height, rgba);
    }

    internal static RayColor ToRaylib(EngineColor c)
    {
        Color32 b = c.ToColor32();
        return new RayColor(b.r, b.g, b.b, b.a);
    }
}
