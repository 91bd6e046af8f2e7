using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Mervane.Engine;

namespace Mervane.Desktop.Tests;

/// <summary>
/// Real X events for the test's own window through xdotool, on the test's DISPLAY: clicks and keys
/// without holds, as a touchpad and fast typing send them. The commands run one after the other
/// on a worker while the window goes on drawing frames; a step machine waits for <see cref="Idle"/>.
/// Positions are the interface's screen pixels (origin bottom-left), as rectangles give them.
/// </summary>
internal sealed partial class XdoTool : IDisposable
{
    private readonly ConcurrentQueue<string[]> _commands = new();
    private readonly SemaphoreSlim _ready = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private readonly List<string> _failures = new();
    private int _pending;
    private string? _window;
    private readonly Func<int>? _framesDrawn;

    /// <param name="windowHeight">The window's height in pixels.</param>
    /// <param name="framesDrawn">
    /// The window's count of frames: each command then waits for three frames (and 60 ms) after
    /// the one before it, as a hand pauses between fields, so that what it sends starts in a frame
    /// of its own.
    /// </param>
    public XdoTool(int windowHeight, Func<int>? framesDrawn = null)
    {
        _framesDrawn = framesDrawn;
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        WindowHeight = windowHeight;
        _worker = Task.Run(Work);
    }

    /// <summary>The window's height in pixels, to turn the interface's bottom-up rows into the window's top-down ones.</summary>
    public int WindowHeight { get; }

    /// <summary>Whether every command sent has run.</summary>
    public bool Idle => Volatile.Read(ref _pending) == 0;

    /// <summary>The commands that failed, with their output; empty when all ran.</summary>
    public IReadOnlyList<string> Failures
    {
        get
        {
            lock (_failures)
            {
                return _failures.ToArray();
            }
        }
    }

    /// <summary>
    /// Types text as keystrokes. Characters the keyboard's map lacks (the display's map is an
    /// American one) are first given spare keys, as a French keyboard has its own keys for them:
    /// xdotool would otherwise map a key for each keystroke and restore the map before the window
    /// has read the key, and the character would be lost.
    /// </summary>
    /// <param name="text">The characters.</param>
    /// <param name="delayMs">Milliseconds between two keystrokes.</param>
    public void Type(string text, int delayMs = 12)
    {
        Keymap.Ensure(text);
        Send("type", "--delay", delayMs.ToString(CultureInfo.InvariantCulture), "--", text);
    }

    /// <summary>Presses and lets go of keys or chords ("Tab", "Return", "ctrl+a").</summary>
    public void Key(params string[] keys) => Send(["key", "--delay", "12", .. keys]);

    /// <summary>A chord as a hand types it: the modifier held while the key is struck, without a hold.</summary>
    public void Chord(string modifier, string key)
    {
        Send("keydown", modifier);
        Send("key", key);
        Send("keyup", modifier);
    }

    /// <summary>Moves the pointer to a point of the window and clicks a button there (1 left, 2 middle, 3 right).</summary>
    public void Click(Vector2 at, int button = 1) => Send([.. MoveTo(at), "click", button.ToString(CultureInfo.InvariantCulture)]);

    public void Click(Rect target, int button = 1) => Click(target.center, button);

    /// <summary>Moves the pointer to a point of the window.</summary>
    public void Move(Vector2 at) => Send(MoveTo(at));

    /// <summary>
    /// Drags with a button held from one point to another in steps of a few pixels, a frame apart
    /// or so, as a hand moves a mouse; the press and the release themselves are not held.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int button, int steps = 10)
    {
        string b = button.ToString(CultureInfo.InvariantCulture);
        Send([.. MoveTo(from), "mousedown", b]);
        for (int i = 1; i <= steps; i++)
        {
            Send([.. MoveTo(Vector2.Lerp(from, to, i / (float)steps)), "sleep", "0.03"]);
        }

        Send("mouseup", b);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _ready.Release();
        _worker.Wait(TimeSpan.FromSeconds(30));
        _stop.Dispose();
        _ready.Dispose();
        Keymap.Restore();
    }

    private string[] MoveTo(Vector2 at)
    {
        int x = (int)MathF.Round(at.X);
        int y = WindowHeight - (int)MathF.Round(at.Y); // as the window reads it back: rows from the top
        return ["mousemove", "--window", Window(), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)];
    }

    /// <summary>This process's window (the window library names its process on it).</summary>
    private string Window()
    {
        if (_window is null)
        {
            (int code, string output) = Run(["search", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)]);
            string? id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            Assert.True(code == 0 && id is not null, "xdotool found no window of this process: " + output);
            _window = id;
        }

        return _window!;
    }

    private void Send(params string[] args)
    {
        Interlocked.Increment(ref _pending);
        _commands.Enqueue(args);
        _ready.Release();
    }

    private async Task Work()
    {
        while (true)
        {
            await _ready.WaitAsync().ConfigureAwait(false);
            if (_stop.IsCancellationRequested)
            {
                return;
            }

            if (_commands.TryDequeue(out string[]? args))
            {
                (int code, string output) = Run(args);
                if (_framesDrawn is not null)
                {
                    // three frames and 60 ms at least: on a loaded machine the events reach the window late
                    int after = _framesDrawn() + 3;
                    for (int waited = 0; (_framesDrawn() < after || waited < 60) && waited < 10_000 && !_stop.IsCancellationRequested; waited += 5)
                    {
                        await Task.Delay(5).ConfigureAwait(false);
                    }
                }

                if (code != 0)
                {
                    lock (_failures)
                    {
                        _failures.Add("xdotool " + string.Join(' ', args) + " -> " + code + ": " + output);
                    }
                }

                Interlocked.Decrement(ref _pending);
            }
        }
    }

    /// <summary>
    /// Runs xdotool once, again after a pause when it could not connect: the X server at times
    /// refuses a connection opened right after another one was closed.
    /// </summary>
    private static (int Code, string Output) Run(string[] args)
    {
        (int Code, string Output) result = RunOnce(args);
        for (int attempt = 0; attempt < 5 && result.Code != 0 && result.Output.Contains("open display", StringComparison.OrdinalIgnoreCase); attempt++)
        {
            Thread.Sleep(50);
            result = RunOnce(args);
        }

        return result;
    }

    private static (int Code, string Output) RunOnce(string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(true);
            return (-1, "did not end within 30 s");
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Spare keys of the display's keyboard map given the characters a text needs.</summary>
    private static unsafe partial class Keymap
    {
        private const string X11 = "libX11.so.6";
        private static readonly Dictionary<int, nint> Mapped = new();

        public static void Ensure(string text)
        {
            var missing = new HashSet<nint>();
            foreach (Rune r in text.EnumerateRunes())
            {
                if (r.Value > 0x7E)
                {
                    // Latin-1 characters are their own key symbols; the others are Unicode ones
                    missing.Add(r.Value <= 0xFF ? r.Value : 0x01000000 + r.Value);
                }
            }

            if (missing.Count == 0)
            {
                return;
            }

            Edit((codes, perCode, min) =>
            {
                var present = new HashSet<nint>();
                for (int i = 0; i < codes.Length; i++)
                {
                    present.Add(codes[i]);
                }

                missing.ExceptWith(present);
                var changes = new List<(int Code, nint Sym)>();
                for (int code = codes.Length / perCode - 1; code >= 0 && missing.Count > 0; code--)
                {
                    if (codes.Slice(code * perCode, perCode).IndexOfAnyExcept((nint)0) < 0)
                    {
                        nint sym = missing.First();
                        missing.Remove(sym);
                        changes.Add((code + min, sym));
                        Mapped[code + min] = sym;
                    }
                }

                Assert.True(missing.Count == 0, "no spare key left in the keyboard map for " + missing.Count + " characters");
                return changes;
            });
        }

        public static void Restore()
        {
            if (Mapped.Count == 0)
            {
                return;
            }

            var changes = Mapped.Select(m => (m.Key, (nint)0)).ToList();
            Mapped.Clear();
            Edit((_, _, _) => changes);
        }

        private delegate List<(int Code, nint Sym)> Change(ReadOnlySpan<nint> codes, int perCode, int min);

        private static void Edit(Change change)
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            for (int attempt = 0; attempt < 5 && display == IntPtr.Zero; attempt++)
            {
                Thread.Sleep(50); // refused at times right after another connection closed
                display = XOpenDisplay(IntPtr.Zero);
            }

            Assert.True(display != IntPtr.Zero, "the display cannot be opened");
            try
            {
                _ = XDisplayKeycodes(display, out int min, out int max);
                nint* map = XGetKeyboardMapping(display, (byte)min, max - min + 1, out int perCode);
                List<(int Code, nint Sym)> changes;
                try
                {
                    changes = change(new ReadOnlySpan<nint>(map, (max - min + 1) * perCode), perCode, min);
                }
                finally
                {
                    _ = XFree((IntPtr)map);
                }

                nint* syms = stackalloc nint[2];
                foreach ((int code, nint sym) in changes)
                {
                    syms[0] = syms[1] = sym;
                    _ = XChangeKeyboardMapping(display, code, 2, syms, 1);
                }

                _ = XSync(display, 0);
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }

        [LibraryImport(X11)]
        private static partial IntPtr XOpenDisplay(IntPtr name);

        [LibraryImport(X11)]
        private static partial int XCloseDisplay(IntPtr display);

        [LibraryImport(X11)]
        private static partial int XDisplayKeycodes(IntPtr display, out int min, out int max);

        [LibraryImport(X11)]
        private static partial nint* XGetKeyboardMapping(IntPtr display, byte first, int count, out int perCode);

        [LibraryImport(X11)]
        private static partial int XChangeKeyboardMapping(IntPtr display, int first, int perCode, nint* syms, int count);

        [LibraryImport(X11)]
        private static partial int XSync(IntPtr display, int discard);

        [LibraryImport(X11)]
        private static partial int XFree(IntPtr data);
    }
}
