/*
 * Renders small scenes in a real window and checks chosen pixels of the result: blending order,
 * texture rotation, off-screen rendering and captures with or without the interface. Each test
 * builds a World, attaches a FrameProbe whose callback acts on one set frame, then calls
 * RunWindow, which blocks until the frames are done. Results leave the callback through captured
 * locals, so the assertions come after the run.
 */
using System.Collections;
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Host.Scene3D;
using StbImageSharp;

namespace Mervane.Desktop.Tests;

/// <summary>Runs frames of a scene in a real window with the scene pass, for a few frames, in this process.</summary>
public sealed class ScenePassTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a folder name of its own. Only the
    /// PNG test creates the folder, hence the check in Dispose.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "mervane-scene-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    /// <summary>
    /// The scene pass goes in first and the caller's passes after it, so those draw over the scene.
    /// The scene pass is disposed only once Run has returned.
    /// </summary>
    private static void RunWindow(World world, int frames, Action<HostWindow>? addPasses = null)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        var host = new HostWindow(world, new HostOptions { Width = 320, Height = 240, MaxFrames = frames, Multisampling = false, Title = "scene pass test" });
        using var pass = new SceneRenderPass();
        host.AddPass(pass);
        addPasses?.Invoke(host);
        host.Run();
    }

    /// <summary>
    /// The camera is not rotated and looks along +Z, so callers place it at a negative z. The black
    /// background makes an untouched pixel read as zero in each colour channel.
    /// </summary>
    private static Camera MainCamera(Vector3 position)
    {
        var o = new SceneObject("camera") { tag = Camera.MainCameraTag };
        o.transform.position = position;
        Camera cam = o.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    private static SceneObject Box(Vector3 position, float size, Color color, MaterialExtensions.BlendMode mode)
    {
        SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Cube);
        o.transform.position = position;
        o.transform.localScale = new Vector3(size);
        Material m = o.GetComponent<MeshRenderer>()!.sharedMaterial!;
        m.color = color;
        m.SetBlendMode(mode);
        return o;
    }

    private static SceneObject UnlitQuad(Vector3 position, Color color, int layer)
    {
        SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Quad);
        o.transform.position = position;
        o.layer = layer;
        o.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = color };
        return o;
    }

    [Fact]
    public void A_transparent_box_in_front_blends_over_the_lit_opaque_box_behind_it()
    {
        var world = new World();
        MainCamera(new Vector3(0, 0, -5));
        new SceneObject("sun").AddComponent<Light>();   // shines along +Z onto the faces seen by the camera
        // the transparent box is made first so that creation order alone would draw it first
        Box(Vector3.Zero, 1f, new Color(0, 0, 1, 0.5f), MaterialExtensions.BlendMode.Fade);
        // The front face is at z 0.5 (2 minus half of 3), just where the small box ends, so the
        // small one is wholly in front and the big one shows around it.
        Box(new Vector3(0, 0, 2), 3f, Color.red, MaterialExtensions.BlendMode.Opaque);
        ScreenPixels? shot = null;
        new SceneObject("probe").AddComponent<FrameProbe>().OnFrame = frame =>
        {
            if (frame == 3)
            {
                shot = ScreenCapture.Capture(false);
            }
        };

        RunWindow(world, 5);

        Assert.NotNull(shot);
        if (Environment.GetEnvironmentVariable("MERVANE_SHOT_DIR") is { } dir)
        {
            var t = new Texture2D(shot.width, shot.height);
            t.SetPixelsRgba(0, 0, shot.width, shot.height, Texture2D.FlipRows(shot.rgba, shot.width, shot.height));
            File.WriteAllBytes(Path.Combine(dir, "blend.png"), t.EncodeToPNG());
        }

        Color32 middle = shot.GetPixel(160, 120);
        Color32 redOnly = shot.GetPixel(160, 120 - 40);   // inside the big box, above the small one
        Color32 corner = shot.GetPixel(3, 3);
        // Half-transparent blue lets part of the red through, so both must be present. Drawn in
        // the wrong order, one of the two would be lost.
        Assert.True(middle.r > 60 && middle.b > 60, "transparent over opaque: " + middle);
        Assert.True(redOnly.r > 150 && redOnly.b < 60 && redOnly.g < 60, "lit opaque box: " + redOnly);
        Assert.True(corner.r < 5 && corner.g < 5 && corner.b < 5, "background: " + corner);
    }

    [Fact]
    public void A_picture_turned_a_quarter_by_its_material_runs_the_other_way_on_the_same_quad()
    {
        var world = new World();
        Camera cam = MainCamera(new Vector3(0, 0, -3));

        // one white and one black texel: the picture is split across its first texture coordinate
        var halves = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        halves.SetPixels32([new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 255)]);
        halves.Apply();
        // Both quads share one texture, but each has its own material, so the angle set on one
        // does not turn the other.
        SceneObject Pictured(float x, float angle)
        {
            SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Quad);
            o.transform.position = new Vector3(x, 0, 0);
            var m = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = halves };
            m.SetFloat("_Angle", angle);
            o.GetComponent<MeshRenderer>()!.sharedMaterial = m;
            return o;
        }

        SceneObject straight = Pictured(-0.6f, 0f), turned = Pictured(0.6f, MathF.PI / 2);
        ScreenPixels? shot = null;
        var corners = new Dictionary<(SceneObject, int, int), Color32>();
        new SceneObject("probe").AddComponent<FrameProbe>().OnFrame = frame =>
        {
            if (frame != 3)
            {
                return;
            }

            shot = ScreenCapture.Capture(false);
            foreach (SceneObject quad in new[] { straight, turned })
            {
                foreach ((int sx, int sy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                {
                    // Samples sit 0.25 from the centre of a quad one unit wide, midway between the
                    // dividing line and the outer edge, so rounding cannot move them into the
                    // wrong half.
                    Vector3 p = cam.WorldToScreenPoint(quad.transform.position + new Vector3(sx * 0.25f, sy * 0.25f, 0));
                    // Screen points count y from the bottom and capture rows from the top: with
                    // 240 rows, y 100 is read from row 139.
                    corners[(quad, sx, sy)] = shot.GetPixel((int)p.X, cam.pixelHeight - 1 - (int)p.Y);
                }
            }
        };

        RunWindow(world, 5);

        Assert.NotNull(shot);
        // Adds up the channel differences, from 0 for equal colours to 765 (3 times 255) between
        // black and white. Above 600 means different halves of the picture, below 30 the same
        // half.
        int Apart(SceneObject quad, (int x, int y) a, (int x, int y) b)
        {
            Color32 p = corners[(quad, a.x, a.y)], q = corners[(quad, b.x, b.y)];
            return Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
        }

        string seen = string.Join(", ", corners.Select(c => (c.Key.Item1 == straight ? "straight " : "turned ") + c.Key.Item2 + "," + c.Key.Item3 + " " + c.Value));

        // unturned, the halves lie side by side; turned a quarter, one above the other
        Assert.True(Apart(straight, (-1, 1), (1, 1)) > 600 && Apart(straight, (-1, -1), (1, -1)) > 600, seen);
        Assert.True(Apart(straight, (-1, 1), (-1, -1)) < 30 && Apart(straight, (1, 1), (1, -1)) < 30, seen);
        Assert.True(Apart(turned, (-1, 1), (-1, -1)) > 600 && Apart(turned, (1, 1), (1, -1)) > 600, seen);
        Assert.True(Apart(turned, (-1, 1), (1, 1)) < 30 && Apart(turned, (-1, -1), (1, -1)) < 30, seen);
    }

    [Fact]
    public void An_orthographic_off_screen_render_arrives_at_the_end_of_the_frame_and_saves_as_png()
    {
        var world = new World();
        Camera cam = MainCamera(new Vector3(0, 0, -5));
        cam.tag = SceneObject.Untagged;
        cam.orthographic = true;
        // This is half the view's height, so 2 units fill 48 rows: 24 pixels a unit. The green
        // quad, one unit wide and centred at -0.5, has its middle at x 32 - 12 = 20 and y 24 - 12
        // = 12.
        cam.orthographicSize = 1f;
        cam.cullingMask = 1 << 8;
        cam.targetTexture = new RenderTexture(64, 48);
        cam.enabled = false;
        UnlitQuad(new Vector3(-0.5f, -0.5f, 0), Color.green, 8);   // the bottom-left quarter of the view's middle
        UnlitQuad(Vector3.Zero, Color.red, 0);                     // not in the culling mask
        string png = Path.Combine(_temp, "ortho.png");
        Directory.CreateDirectory(_temp);
        // Both start at -1, so if the coroutine never gets past its wait, the strict comparison
        // after the run fails.
        int updatesAtEnd = -1, updatesBefore = -1;

        FrameProbe probe = new SceneObject("probe").AddComponent<FrameProbe>();
        probe.OnFrame = frame =>
        {
            if (frame == 2)
            {
                cam.enabled = true;
                // Read before this frame is drawn. The coroutine reads the count again at the end
                // of the same frame, and a higher value shows that the render arrived without a
                // frame's delay.
                updatesBefore = cam.targetTexture.updateCount;
                probe.StartCoroutine(SaveAtEndOfFrame());
            }
        };

        IEnumerator SaveAtEndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            updatesAtEnd = cam.targetTexture!.updateCount;
            cam.enabled = false;
            var image = new Texture2D(64, 48, TextureFormat.RGB24, false);
            // ReadPixels copies from the active render target, so the camera's texture must be
            // made active first; null afterwards gives the role back to the screen.
            RenderTexture.active = cam.targetTexture;
            image.ReadPixels(new Rect(0, 0, 64, 48), 0, 0);
            RenderTexture.active = null;
            File.WriteAllBytes(png, image.EncodeToPNG());
        }

        RunWindow(world, 4);

        Assert.True(updatesAtEnd > updatesBefore, "the render was not delivered in the frame it was asked for");
        ImageResult file;
        using (FileStream s = File.OpenRead(png))
        {
            file = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
        }

        Assert.Equal((64, 48), (file.Width, file.Height));
        // the quad spans x 8..32 and y 0..24 from the bottom; file rows run from the top
        (byte r, byte g, byte b) At(int x, int yFromBottom)
        {
            // For x 20 and 12 from the bottom, the row is 48 - 1 - 12 = 35, and (35 * 64 + 20) * 4
            // = 9040 is the index of the red byte.
            int i = ((((file.Height - 1 - yFromBottom) * file.Width) + x) * 4);
            return (file.Data[i], file.Data[i + 1], file.Data[i + 2]);
        }

        Assert.Equal((0, 255, 0), At(20, 12));
        Assert.Equal((0, 255, 0), At(9, 1));
        Assert.Equal((0, 0, 0), At(40, 12));
        Assert.Equal((0, 0, 0), At(20, 36));
        // Unmasked, the red quad would cover x 20..44 and y 12..36. This point is inside that area
        // and outside the green quad, so black here shows the mask at work.
        Assert.Equal((0, 0, 0), At(34, 26));   // where the red quad sits, masked out
    }

    [Fact]
    public void Screen_capture_without_the_interface_leaves_out_the_passes_drawn_over_the_scene()
    {
        var world = new World();
        world.Application.version = "9.9.9";
        MainCamera(new Vector3(0, 0, -1));
        UnlitQuad(Vector3.Zero, Color.blue, 0).transform.localScale = new Vector3(0.5f, 0.5f, 1);
        ScreenPixels? withUi = null, without = null;
        new SceneObject("probe").AddComponent<FrameProbe>().OnFrame = frame =>
        {
            if (frame == 3)
            {
                without = ScreenCapture.Capture(false);
                withUi = ScreenCapture.Capture(true);
            }
        };

        HostWindow? hostRef = null;
        RunWindow(world, 5, host =>
        {
            hostRef = host;
            host.AddPass(new VersionTextPass(host));
        });

        Assert.NotNull(withUi);
        Assert.NotNull(without);
        Assert.True(without.GetPixel(160, 120).b > 200, "the scene is in the capture");
        Assert.True(withUi.GetPixel(160, 120).b > 200);
        // Counts bright pixels in the bottom-left corner, 120 wide and 40 high (rows 200 to 239 of
        // 240). Asking for red and green together leaves out the blue quad and the black
        // background.
        int Text(ScreenPixels p)
        {
            int n = 0;
            for (int y = p.height - 40; y < p.height; y++)
            {
                for (int x = 0; x < 120; x++)
                {
                    Color32 c = p.GetPixel(x, y);
                    n += c.r > 128 && c.g > 128 ? 1 : 0;
                }
            }

            return n;
        }

        Assert.Equal(0, Text(without));
        Assert.True(Text(withUi) > 20, "the version text is in the full capture");
    }

    /// <summary>Calls back every frame with the frame number.</summary>
    private sealed class FrameProbe : Behaviour
    {
        private int _frame;

        public Action<int>? OnFrame { get; set; }

        /// <summary>
        /// The count goes up before the call, so the first call gets 1. While OnFrame is null the
        /// argument is not evaluated either, so those frames are not counted.
        /// </summary>
        protected override void Update() => OnFrame?.Invoke(++_frame);
    }
}
