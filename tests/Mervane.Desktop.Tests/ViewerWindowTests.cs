/*
 * Runs the viewer scene in a real 640 by 400 window and checks panning, orbiting, zooming and the
 * gizmo's top face from what ends up on screen. A per-frame script steps through a small state
 * machine: each step captures the result of the previous step's input, then queues the next input
 * and names the step to follow. The frame callback and the test body share the captured locals
 * (shots, grabbed points, gizmo area, tilt), which the callback fills while the host runs.
 * Assertions on them come only after the run returns, so a step that never completes shows up as a
 * missing shot.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Host;
using Mervane.Host.Scene3D;
using Mervane.Projects;
using Mervane.Scene;

namespace Mervane.Desktop.Tests;

/// <summary>The application's scene in the real window, driven by real X events.</summary>
public sealed class ViewerWindowTests
{
    /// <summary>
    /// Gives the test a hook inside the frame loop: Update passes a count that starts at 1 to the
    /// delegate, and does nothing while no delegate is set.
    /// </summary>
    private sealed class Script : Behaviour
    {
        private int _frame;

        public Action<int>? OnFrame { get; set; }

        protected override void Update() => OnFrame?.Invoke(++_frame);
    }

    /// <summary>
    /// Builds four boxes under one parent. With a cube one unit wide and centred on its position,
    /// the slab's top lies at y = 0 (-0.25 + 0.5 / 2), the walls stand on it from 0 to 6 and the
    /// core from 0 to 10. The layout is lopsided and each box has its own colour, so a turn or
    /// shift alters the pixels.
    /// </summary>
    private static SceneObject StandInBuilding()
    {
        var filters = new SceneObject("filters");
        void Box(string name, Vector3 at, Vector3 size, Color color)
        {
            SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Cube, name);
            o.transform.SetParent(filters.transform, false);
            o.transform.localPosition = at;
            o.transform.localScale = size;
            o.GetComponent<MeshRenderer>()!.sharedMaterial!.color = color;
        }

        Box("slab", new Vector3(0, -0.25f, 0), new Vector3(24, 0.5f, 14), new Color(0.7f, 0.7f, 0.7f, 1));
        Box("wall-north", new Vector3(0, 3, 7), new Vector3(24, 6, 0.4f), new Color(0.9f, 0.55f, 0.3f, 1));
        Box("wall-west", new Vector3(-12, 3, 0), new Vector3(0.4f, 6, 14), new Color(0.3f, 0.6f, 0.9f, 1));
        Box("core", new Vector3(4, 5, 0), new Vector3(4, 10, 4), new Color(0.9f, 0.85f, 0.2f, 1));
        return filters;
    }

    /// <summary>
    /// Compares the whole frame, gizmo included, unlike HorizontalShift, which masks the gizmo out.
    /// </summary>
    private static double Difference(ScreenPixels a, ScreenPixels b) => Pixels.Difference(a, b, 0, 0, a.width, a.height);

    [Fact]
    public void Dragging_orbits_the_wheel_zooms_and_the_gizmo_top_face_looks_down_on_the_model()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        var world = new World();
        AppSceneObjects scene = AppScene.Build(new AppSceneSettings { unplugged = true });
        ViewerSceneObjects v = scene.Viewer!;
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.transform.rotation = MathEx.Euler(50, 30, 0);

        // MaxFrames bounds the run, so a step whose condition never comes true ends in the shot
        // count assertion rather than an endless loop.
        var host = new HostWindow(world, new HostOptions { Width = 640, Height = 400, MaxFrames = 3600, Multisampling = false, Title = "viewer window test" });
        using var pass = new SceneRenderPass();
        host.AddPass(pass);
        host.AddPass(new ViewGizmoPass());

        using var input = new XdoTool(400, () => host.FrameCount);
        var shots = new Dictionary<string, ScreenPixels>();
        // NaN until the last step writes it, so an unset value cannot pass the comparison with 75.
        float tiltAfterGizmo = float.NaN;
        Vector2 topFace = default;
        Rect gizmoRect = default;
        var grabbed = new List<Vector3>(); // the model's point under the pointer where each pan starts, then where it is seen after
        string step = "load";
        int wait = 0;
        new SceneObject("script").AddComponent<Script>().OnFrame = frame =>
        {
            // The short circuit matters: wait grows only on frames where the input is idle, so a
            // step's case is first tried on the fifth idle frame after Next reset the count.
            if (!input.Idle || ++wait < 5)
            {
                return; // the events reach the window first, and each picture gets a few frames to settle
            }

            void Next(string next)
            {
                step = next;
                wait = 0;
            }

            switch (step)
            {
                // Until the viewer state is reached no case matches, and the guard is tried again
                // on the next frame. The building is assigned before Init so that the fitter
                // starts with it in place.
                case "load" when Model.Instance!.currentState == v.ViewerState:
                    Model.Instance.filters = StandInBuilding();
                    v.Fitter.Init();
                    Next("fitted");
                    break;
                case "fitted":
                    shots["fitted"] = ScreenCapture.Capture(true);
                    grabbed.Add(Grab(v.MainCamera, new Vector2(320, 200)));
                    input.Drag(new Vector2(320, 200), new Vector2(370, 200), 2, 10); // a middle drag 50 px to the right
                    Next("panned by the middle button");
                    break;
                case "panned by the middle button":
                    shots["panned-middle"] = ScreenCapture.Capture(true);
                    // The index is read before Add appends, so this projects the point just
                    // grabbed. The list ends up as grab, projection, grab, projection, which the
                    // assertions read at 1 and 3.
                    grabbed.Add(Project(v.MainCamera, grabbed[^1]));
                    grabbed.Add(Grab(v.MainCamera, new Vector2(370, 200)));
                    input.Drag(new Vector2(370, 200), new Vector2(320, 200), 3, 10); // a right drag 50 px back
                    Next("panned by the right button");
                    break;
                case "panned by the right button":
                    shots["panned-right"] = ScreenCapture.Capture(true);
                    grabbed.Add(Project(v.MainCamera, grabbed[^1]));
                    input.Drag(new Vector2(320, 200), new Vector2(416, 200), 1, 12); // 96 px to the right
                    Next("orbited");
                    break;
                case "orbited":
                    shots["orbited"] = ScreenCapture.Capture(true);
                    for (int i = 0; i < 3; i++)
                    {
                        input.Click(new Vector2(320, 200), 4); // the wheel, one step away from the user
                    }

                    Next("zoomed");
                    break;
                case "zoomed":
                    shots["zoomed"] = ScreenCapture.Capture(true);
                    // The face is looked up on the live gizmo after the orbit and zoom, since the
                    // orbit may have moved it within the gizmo's area.
                    topFace = FindPart(v.Gizmo, GizmoPart.Top);
                    gizmoRect = v.Gizmo.screenRect;
                    input.Click(topFace);
                    Next("top");
                    break;
                // Waits for 41 idle frames instead of 5, giving the view time to finish turning
                // before the tilt is read.
                case "top" when wait > 40:
                    shots["top"] = ScreenCapture.Capture(true);
                    tiltAfterGizmo = MathEx.Wrap180(v.Rig.m_Pivot!.localEulerAngles.X);
                    Next("done");
                    world.Application.RequestQuit();
                    break;
            }
        };

        host.Run();

        // Comes first because the later assertions look shots up by name; the message names the
        // step reached and the input failures.
        Assert.True(shots.Count == 6, "the run stopped at " + step + "\n" + string.Join("\n", input.Failures));
        // The pictures are written before the remaining assertions, so they are available when one
        // of those fails.
        if (Environment.GetEnvironmentVariable("MERVANE_SHOT_DIR") is { } dir)
        {
            Directory.CreateDirectory(dir);
            foreach ((string name, ScreenPixels shot) in shots)
            {
                PngFile.Save(shot, Path.Combine(dir, "viewer-" + name + ".png"));
            }
        }

        // the building follows the pointer: the point grabbed ends under the pointer, and the whole
        // picture moves by about the 50 pixels of each pan (nearer parts more, further ones less)
        Assert.Equal(4, grabbed.Count);
        // Only X and Y count here; the projection's third component is not a screen position.
        Assert.True(Vector2.Distance(new Vector2(370, 200), new Vector2(grabbed[1].X, grabbed[1].Y)) < 3, "after the middle drag the grabbed point is at " + grabbed[1]);
        Assert.True(Vector2.Distance(new Vector2(320, 200), new Vector2(grabbed[3].X, grabbed[3].Y)) < 3, "after the right drag the grabbed point is at " + grabbed[3]);
        Assert.InRange(HorizontalShift(shots["fitted"], shots["panned-middle"], gizmoRect), 40, 60);
        Assert.InRange(HorizontalShift(shots["panned-middle"], shots["panned-right"], gizmoRect), -60, -40);

        Assert.NotEqual(default, topFace);
        // The top face leaves the pivot tilted at 75 degrees, not straight down at 90; the last
        // argument compares to one decimal place.
        Assert.Equal(75f, tiltAfterGizmo, 1);
        Assert.True(Difference(shots["fitted"], shots["orbited"]) > 0.02, "orbiting changed the picture");
        Assert.True(Difference(shots["orbited"], shots["zoomed"]) > 0.02, "zooming changed the picture");
        Assert.True(Difference(shots["zoomed"], shots["top"]) > 0.02, "the top view changed the picture");
    }

    /// <summary>The model's point under a screen point.</summary>
    private static Vector3 Grab(Camera camera, Vector2 at)
    {
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(at), out RaycastHit hit), "no model under " + at);
        return hit.point;
    }

    private static Vector3 Project(Camera camera, Vector3 world) => camera.WorldToScreenPoint(world);

    /// <summary>
    /// How far the picture moved sideways from one shot to the next (pixels, positive to the
    /// right): the shift that best lays the second over the first, the gizmo left out.
    /// </summary>
    private static int HorizontalShift(ScreenPixels before, ScreenPixels after, Rect gizmo)
    {
        // Widens the masked area by 4 pixels on each side so that pixels bordering the gizmo don't
        // count.
        gizmo = Rect.MinMax(gizmo.min - new Vector2(4), gizmo.max + new Vector2(4));
        int best = 0;
        double bestCost = double.MaxValue;
        for (int dx = -100; dx <= 100; dx++)
        {
            long cost = 0, count = 0;
            for (int y = 0; y < before.height; y += 2)
            {
                // The bounds keep both x and x + dx inside the picture. At width 640, dx = 50
                // gives x from 0 to below 590, and dx = -50 gives x from 50 to below 640.
                for (int x = Math.Max(0, -dx); x < Math.Min(before.width, before.width - dx); x += 2)
                {
                    int row = before.height - 1 - y; // the interface's rows run from the bottom
                    // A pair is dropped if either end lies on the gizmo, which stays put while the
                    // model moves and would pull the result towards 0.
                    if (gizmo.Contains(new Vector2(x, row)) || gizmo.Contains(new Vector2(x + dx, row)))
                    {
                        continue;
                    }

                    Color32 p = before.GetPixel(x, y), q = after.GetPixel(x + dx, y);
                    cost += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
                    count++;
                }
            }

            // Costs are averaged per compared pair, as larger shifts overlap less and would win on
            // a plain sum. A tie keeps the earlier, more negative shift, so two blank pictures
            // give -100, not 0.
            if (count > 0 && (double)cost / count < bestCost)
            {
                (best, bestCost) = (dx, (double)cost / count);
            }
        }

        return best;
    }

    /// <summary>The middle of the part on the gizmo (its points' average; a face is convex), or zero when not shown.</summary>
    private static Vector2 FindPart(ViewOrientationGizmo gizmo, GizmoPart part)
    {
        Rect r = gizmo.screenRect;
        Vector2 sum = Vector2.Zero;
        int n = 0;
        for (float y = r.y; y < r.y + r.height; y += 2)
        {
            for (float x = r.x; x < r.x + r.width; x += 2)
            {
                if (gizmo.Pick(new Vector2(x, y)) == part)
                {
                    sum += new Vector2(x, y);
                    n++;
                }
            }
        }

        return n == 0 ? default : sum / n;
    }
}
