using System.Diagnostics;
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Viewer;
using Xunit.Abstractions;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The window at rest draws nothing and runs its logic at its low rate, and draws whatever moves: the demo
/// site signed in with real X events, its view held by the platform so that the download popup's spinner
/// turns a while, then loaded and left alone for five seconds, then orbited with a drag. Each watched thing (the e-mail typed at the sign-in,
/// the spinner's picture, the camera's pose) is read once a frame: every frame in which it had moved must
/// have been drawn on screen.
/// </summary>
public sealed class RestWindowTests(ITestOutputHelper output) : WindowTestFolder("mervane-rest-window-")
{
    private static readonly TimeSpan RestSpan = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Something read once a frame and the frames drawn meanwhile: how many times it moved and how many
    /// frames were drawn from its first move to its last one seen.
    /// </summary>
    private sealed class Watch(Func<object?> read)
    {
        private object? _last;
        private int _drawnAtFirstMove = -1;

        public int Moves { get; private set; }

        public int Drawn { get; private set; }

        public bool On { get; set; }

        public void Frame(int drawnFrames)
        {
            object? now = read();
            if (!On)
            {
                _last = now;
                return;
            }

            if (!Equals(now, _last))
            {
                // the move was made in the frame before this one, and drawn with it when it was drawn
                Moves++;
                _drawnAtFirstMove = _drawnAtFirstMove < 0 ? drawnFrames - 1 : _drawnAtFirstMove;
                Drawn = drawnFrames - _drawnAtFirstMove;
                _last = now;
            }
        }

        public override string ToString() => Moves + " moves, " + Drawn + " frames drawn";
    }

    [Fact]
    public void At_rest_after_the_load_no_frame_is_drawn_and_typing_a_spinner_and_an_orbit_are_drawn_as_they_move()
    {
        using StandInPlatform platform = SiteAccounts.StandIn(SiteAccounts.Demo, "--test-faults");
        (string email, string password, string viewName) = SiteAccounts.For(SiteAccounts.Demo);
        HostWindow? window = null;
        UILogin? login = null;
        var typing = new Watch(() => login?.email?.text);
        var spinner = new Watch(() => UIPopup.Instance?.circularProgress is { isActiveAndEnabled: true } c ? (c.circle?.fillAmount, c.circleRect?.localRotation) : null);
        var orbit = new Watch(() => CameraManager.Instance?.mainCamera?.transform.localToWorldMatrix);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address)
        {
            Title = "rest window test",
            MaxFrames = 20000,
            PacedInput = true,
            BeforeFirstFrame = (_, host) =>
            {
                window = host;
                new SceneObject("watches").AddComponent<FrameScript>().OnFrame = () =>
                {
                    login ??= ServerManager.Instance?.loginPanel as UILogin;
                    typing.Frame(host.DrawnFrames);
                    spinner.Frame(host.DrawnFrames);
                    orbit.Frame(host.DrawnFrames);
                };
            },
        };
        Dictionary<string, object?> notes = run.Notes;
        (int frames, int drawn, TimeSpan cpu, long ticks) restStart = default;
        int stillFrames = 0, lastDrawn = -1;
        run.Run(
            input => new SignInRoad(input, email, password, viewName)
            {
                OnPanel = () => typing.On = true,
                OnSites = () => typing.On = false,
                OnView = row =>
                {
                    // the view's files and trees held a while: the download popup's spinner turns meanwhile
                    platform.Post("_test/faults", "{\"path\":\"projects/" + row.view!.projectId + "/views/" + row.view.id + "/filters/*\",\"delayMs\":1500}");
                    spinner.On = true;
                },
            },
            "loaded",
            s =>
            {
                UIPopup? popup = UIPopup.Instance;
                if (popup is null || !s.Ready())
                {
                    return;
                }

                // a frame left undrawn after another: the picture has settled
                stillFrames = window!.DrawnFrames == lastDrawn ? stillFrames + 1 : 0;
                lastDrawn = window.DrawnFrames;
                switch (s.Step)
                {
                    case "loaded" when s.ViewShown && !popup.isShown && stillFrames >= 30:
                        spinner.On = false;
                        s.Shoot("loaded");
                        restStart = (window.FrameCount, window.DrawnFrames, Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
                        s.Next("rest");
                        break;
                    case "rest" when Stopwatch.GetElapsedTime(restStart.ticks) >= RestSpan:
                        notes["rest frames run"] = window.FrameCount - restStart.frames;
                        notes["rest frames drawn"] = window.DrawnFrames - restStart.drawn;
                        notes["rest processor"] = (Process.GetCurrentProcess().TotalProcessorTime - restStart.cpu).TotalMilliseconds + " ms over " + Stopwatch.GetElapsedTime(restStart.ticks).TotalMilliseconds + " ms";
                        orbit.On = true;
                        var centre = new Vector2(640, 400);
                        s.Input.Drag(centre, centre + new Vector2(240, 60), 1, 24);
                        s.Next("orbited");
                        break;
                    case "orbited" when stillFrames >= 30:
                        s.Shoot("orbited");
                        s.Quit();
                        break;
                }
            });

        run.SaveShots("rest-");
        notes["typing"] = typing.ToString();
        notes["spinner"] = spinner.ToString();
        notes["orbit"] = orbit.ToString();
        string seen = string.Join("; ", notes.Select(n => n.Key + ": " + n.Value));
        output.WriteLine(seen);
        run.AssertRan("orbited");
        // at rest the frame's logic runs at the window's low rate: a wake-up now and then is allowed, the full rate is not
        Assert.InRange((int)notes["rest frames run"]!, 1, (int)(RestSpan.TotalSeconds * HostWindow.RestFrameRate * 1.5));
        Assert.True((int)notes["rest frames drawn"]! == 0, "frames drawn at rest: " + seen);
        foreach ((string what, Watch watch, int least) in new[] { ("typing", typing, email.Length / 4), ("spinner", spinner, 3), ("orbit", orbit, 5) })
        {
            Assert.True(watch.Moves >= least, what + " was not seen moving: " + seen);
            Assert.True(watch.Drawn >= watch.Moves - 1, what + " moved in frames that were not drawn: " + seen);
        }

        Assert.True(Pixels.Difference(run.Shots["loaded"], run.Shots["orbited"], 0, 0, 1280, 800) > 0.01, "the orbit did not change the picture");
    }
}
