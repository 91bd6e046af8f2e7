/*
 * Draws a small scene in a real window and checks chosen pixels in three captures, one per display
 * state. The constructor redirects the application's folders to a temporary one, and Dispose
 * undoes that. While the host runs, Probe passes a frame number to a callback, which takes a
 * picture and then switches the state for the next one. The pictures are judged after the run, by
 * projecting scene positions through the same camera onto pixels.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Host;
using Mervane.Host.Scene3D;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>The loaded model drawn in a real window: opaque, transparent at a level, then coloured by filter.</summary>
public sealed class ModelDisplayTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "mervane-model-" + Guid.NewGuid().ToString("N"));

    public ModelDisplayTests()
    {
        Directory.CreateDirectory(Path.Combine(_temp, "data"));
        Directory.CreateDirectory(Path.Combine(_temp, "assets"));
        // The overrides below are static, so the whole process shares them; the database handler
        // is disposed first so that none stays open from an earlier test while the paths change.
        DatabaseHandler.ForceDispose();
        AppPaths.PrivateDataOverride = Path.Combine(_temp, "data");
        AppPaths.AssetOverride = Path.Combine(_temp, "assets");
    }

    public void Dispose()
    {
        // The handler goes before the folder it may have files in, and the overrides return to
        // null so that a later test does not inherit deleted paths.
        DatabaseHandler.ForceDispose();
        AppPaths.PrivateDataOverride = null;
        AppPaths.AssetOverride = null;
        Directory.Delete(_temp, true);
    }

    [Fact]
    public void Model_is_drawn_opaque_then_transparent_at_a_level_then_coloured_by_filter()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        var world = new World();
        ModelScene scene = ModelScene.Build(world);
        var cameraObject = new SceneObject("camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(4, 0.8f, -8);
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        new SceneObject("sun").AddComponent<Light>();

        var shots = new Dictionary<string, ScreenPixels>();
        new SceneObject("probe").AddComponent<Probe>().OnFrame = frame =>
        {
            // Two frames separate a change of state from its capture, which gives the new state
            // time to be drawn: set in frame 3, captured in 5; set in 5, captured in 7. MaxFrames
            // must stay above 7 for the last capture.
            switch (frame)
            {
                case 3:
                    shots["opaque"] = ScreenCapture.Capture(false);
                    scene.transparency.SetTransparency(0.3f);
                    scene.transparency.active = true;
                    break;
                case 5:
                    shots["transparent"] = ScreenCapture.Capture(false);
                    // Transparency goes off before the colours come on, because the third picture
                    // is compared with the opaque brightness.
                    scene.transparency.active = false;
                    scene.colorMode.SetState(true);
                    break;
                case 7:
                    shots["coloured"] = ScreenCapture.Capture(false);
                    break;
            }
        };

        var host = new HostWindow(world, new HostOptions { Width = 480, Height = 240, MaxFrames = 9, Multisampling = false, Title = "model display test" });
        using (var pass = new SceneRenderPass())
        {
            host.AddPass(pass);
            host.Run();
        }

        Assert.Equal(3, shots.Count);
        // Pictures are written before the pixel checks, so a failing run still leaves them in
        // MERVANE_SHOT_DIR; without that variable they disappear with the temporary folder.
        string dir = Environment.GetEnvironmentVariable("MERVANE_SHOT_DIR") ?? _temp;
        foreach ((string name, ScreenPixels shot) in shots)
        {
            var t = new Texture2D(shot.width, shot.height);
            t.SetPixelsRgba(0, 0, shot.width, shot.height, Texture2D.FlipRows(shot.rgba, shot.width, shot.height));
            File.WriteAllBytes(Path.Combine(dir, "model-" + name + ".png"), t.EncodeToPNG());
        }

        cam.aspect = 480f / 240f;
        // Viewport heights count from the bottom and picture rows from the top, hence 1 - v.Y: in
        // a 480 x 240 picture, viewport (0.25, 0.75) is pixel (120, 60).
        Color32 At(string shot, Vector3 world)
        {
            Vector3 v = cam.WorldToViewportPoint(world);
            ScreenPixels p = shots[shot];
            return p.GetPixel((int)(v.X * p.width), (int)((1 - v.Y) * p.height));
        }

        Vector3 wall = scene.elements["wall"].transform.position;
        Vector3 door = scene.elements["door"].transform.position;
        Vector3 orphan = scene.orphan.transform.position;
        Vector3 between = (wall + scene.elements["slab"].transform.position) / 2;

        Color32 opaqueWall = At("opaque", wall);
        Assert.True(opaqueWall.r > 60 && Math.Abs(opaqueWall.r - opaqueWall.g) < 8 && Math.Abs(opaqueWall.r - opaqueWall.b) < 8, "grey wall: " + opaqueWall);
        Color32 opaqueOrphan = At("opaque", orphan);
        Assert.True(opaqueOrphan.g > opaqueOrphan.r + 30, "green object of no element: " + opaqueOrphan);
        Color32 gap = At("opaque", between);
        Assert.True(gap.r < 5 && gap.g < 5 && gap.b < 5, "background between the cubes: " + gap);

        // over the black background a level of 0.3 keeps about 0.3 of the opaque brightness
        Color32 faded = At("transparent", wall);
        // The wall's red was asserted above 60, so the divisor is not zero. With an opaque red of
        // 100, the faded one must lie between 20 and 45.
        float ratio = faded.r / (float)opaqueWall.r;
        Assert.True(ratio > 0.2f && ratio < 0.45f, "transparent wall " + faded + " against opaque " + opaqueWall);

        // both filter types are red: elements of both filters and the filter's other object turn red, fully opaque again
        foreach (Vector3 p in new[] { wall, door, orphan })
        {
            Color32 c = At("coloured", p);
            Assert.True(c.r > 100 && c.g < 20 && c.b < 20, "coloured by filter at " + p + ": " + c);
        }

        Assert.True(At("coloured", wall).r >= opaqueWall.r, "the colour keeps the initial alpha");
    }

    private sealed class Probe : Behaviour
    {
        private int _frame;

        public Action<int>? OnFrame { get; set; }

        protected override void Update() => OnFrame?.Invoke(++_frame);
    }
}
