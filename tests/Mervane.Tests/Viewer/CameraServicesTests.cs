/*
 * Checks the camera helpers in a small scene built in code: whether a box lies fully in view, how
 * far the camera must step back to frame one, the far clip in mixed reality, and off-screen
 * renders. Most tests create an AppWorld first and then a camera from OrthoCamera, switching it to
 * perspective where distance has to matter. Expected positions follow from the view geometry and
 * are worked out beside the assertions. The render test replaces the static Camera.RenderHandler
 * and so must put the old one back.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Tests.Frame;
using Mervane.Viewer;

namespace Mervane.Tests.Viewer;

public sealed class CameraServicesTests
{
    /// <summary>An orthographic camera at the origin looking along +Z: it sees x in [-8, 8), y in [-5, 5) at 1280 x 800.</summary>
    private static Camera OrthoCamera(Transform? parent = null)
    {
        var o = new SceneObject("camera", parent);
        Camera cam = o.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        return cam;
    }

    /// <summary>
    /// Along x the position in the view is (x + 8) / 16, along y (y + 5) / 10, and a corner counts
    /// from 0 inclusive to 1 exclusive. So x = -8 gives 0 and is in, while x = 8 gives 1 and is
    /// out.
    /// </summary>
    [Theory]
    [InlineData(-7.9f, -4.9f, 1f, 7.9f, 4.9f, 3f, true)]
    [InlineData(-7.9f, -4.9f, 1f, 8f, 4.9f, 3f, false)] // a corner on the right border
    [InlineData(-7.9f, -4.9f, 1f, 7.9f, 5f, 3f, false)] // a corner on the top border
    [InlineData(-8f, -5f, 1f, 7.9f, 4.9f, 3f, true)] // the left and bottom borders are in
    [InlineData(-1f, -1f, -0.5f, 1f, 1f, 3f, false)] // a corner behind the camera
    [InlineData(-1f, -1f, 4000f, 1f, 1f, 5000f, true)] // beyond the far clip still counts
    public void Box_visibility_wants_every_corner_in_front_and_inside_the_half_open_view(
        float x0, float y0, float z0, float x1, float y1, float z1, bool visible)
    {
        using var app = new AppWorld();
        Camera cam = OrthoCamera();
        var box = Bounds.FromMinMax(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));
        Assert.Equal(visible, CameraUtils.IsBoundsVisible(box, cam));
    }

    [Fact]
    public void Bring_into_view_walks_back_from_one_unit_behind_the_pivot_and_leaves_the_camera_where_it_was()
    {
        using var app = new AppWorld().CaptureLogs();
        var pivot = new SceneObject("pivot");
        pivot.transform.position = new Vector3(3, 0, 0);
        Camera cam = OrthoCamera(pivot.transform);
        // Perspective is needed here: in an orthographic view, stepping back does not make a box
        // any smaller.
        cam.orthographic = false;
        cam.transform.localPosition = new Vector3(0, 0, -50);
        Vector3 before = cam.transform.position;

        // A box without size at the pivot is framed by the very first candidate, one unit behind
        // the pivot at x = 3, although the camera itself stands 50 units back.
        Assert.Equal(new Vector3(3, 0, -1), CameraUtils.BringIntoView(new Bounds(pivot.transform.position, Vector3.Zero), cam, pivot.transform));
        Assert.Equal(before, cam.transform.position);

        // a 10-unit cube around the pivot: fov 60, aspect 1.6; the first whole step that frames it
        Vector3 p = CameraUtils.BringIntoView(new Bounds(pivot.transform.position, new Vector3(10, 10, 10)), cam, pivot.transform);
        // The steps are 1, 2, 3 and so on: 13 leaves 8 units to the front face, too few, and 14
        // leaves 9. The width needs only 5 / (1.6 x tan 30) = 5.41, so the height decides.
        float back = pivot.transform.position.Z - p.Z;
        Assert.Equal(14f, back); // the front face's top edge, at distance back - 5, needs back - 5 > 5 / tan 30 = 8.66
        Assert.DoesNotContain(app.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Bring_into_view_gives_up_on_boxes_it_can_never_frame()
    {
        using var app = new AppWorld().CaptureLogs();
        var pivot = new SceneObject("pivot");
        Camera cam = OrthoCamera(pivot.transform);
        cam.orthographic = false;

        // No distance can frame a NaN centre, so the answer is the starting point, one unit behind
        // the pivot, with no walk at all.
        Vector3 nan = CameraUtils.BringIntoView(new Bounds(new Vector3(float.NaN, 0, 0), Vector3.One), cam, pivot.transform);
        Assert.Equal(new Vector3(0, 0, -1), nan);

        cam.transform.localRotation = MathEx.Euler(0, 180, 0); // looking away from the pivot
        Vector3 away = CameraUtils.BringIntoView(new Bounds(Vector3.Zero, Vector3.One), cam, pivot.transform);
        // The walk follows the pivot's back direction and not the turned camera's, so Z keeps
        // falling until the step limit ends it. Precision 0 rounds to whole units, which absorbs
        // float error.
        Assert.Equal(-1f - CameraUtils.MaxBringIntoViewSteps, away.Z, 0);
        // One warning for the NaN box and one for the exhausted walk.
        Assert.Equal(2, app.Logs.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Far_clip_is_short_in_mixed_reality_and_comes_back_one_frame_after_leaving()
    {
        using var f = new ViewerFixture();
        Camera cam = f.V.MainCamera;
        // Set before entering mixed reality, so that 700 is the value to be remembered and
        // restored.
        cam.farClipPlane = 700f;
        f.Scene.StateManager.currentStateType = StateReflection.StateType.MRState;
        Assert.Equal(25f, cam.farClipPlane);
        Assert.Equal(700f, CameraManager.defaultFarClippingPlanes);

        f.Scene.StateManager.currentStateType = StateReflection.StateType.ViewerState;
        Assert.Equal(25f, cam.farClipPlane); // not in the same frame
        f.Input.Step();
        Assert.Equal(700f, cam.farClipPlane);
    }

    [Fact]
    public async Task Off_screen_renders_arrive_at_the_end_of_their_frame_and_the_sprite_image_is_released_then()
    {
        using var app = new AppWorld();
        Camera cam = OrthoCamera();
        // The handler is static and shared with other tests, so it is kept here and restored in
        // the finally block even when an assertion fails.
        Action<Camera>? drawer = Camera.RenderHandler;
        Camera.RenderHandler = c =>
        {
            RenderTexture t = c.targetTexture!;
            byte[] px = new byte[t.width * t.height * 4];
            // Four bytes per pixel, red first and alpha last: each pixel becomes opaque with red
            // 200.
            for (int i = 0; i < px.Length; i += 4)
            {
                px[i] = 200;
                px[i + 3] = 255;
            }

            px[0] = 7; // the first pixel tells rows apart
            t.SetRenderedPixels(px);
        };
        try
        {
            // Both start at values that fail the assertions below, so a continuation that never
            // ran cannot pass.
            int frameSeen = -1;
            bool releasedInContinuation = true;
            Task<Texture2D> image = CameraUtils.TakeScreenshot2d(cam, 4, 2, 24);
            // What follows the await runs as soon as the sprite arrives, still within the frame,
            // which is the only moment to see that its texture is not yet released.
            async Task<Sprite> Receive()
            {
                Sprite s = await CameraUtils.TakeScreenshot(cam, 3, 3, 24);
                frameSeen = Time.frameCount;
                releasedInContinuation = s.texture.IsDestroyed;
                return s;
            }

            Task<Sprite> sprite = Receive();
            Assert.False(image.IsCompleted);

            app.World.Frame(1.0 / 60);
            Assert.True(image.IsCompleted);
            Texture2D result = await image;
            Assert.Equal((4, 2), (result.width, result.height));
            // The marked pixel must come back at (0, 0). If the rows were flipped on the way, it
            // would turn up at (0, 1) in this 4 x 2 image.
            Assert.Equal(new Color32(7, 0, 0, 255), result.GetPixel32(0, 0));
            Assert.Equal(new Color32(200, 0, 0, 255), result.GetPixel32(3, 1));
            // The render borrows the camera's target, so it must be handed back as it was.
            Assert.Null(cam.targetTexture);

            Assert.True(sprite.IsCompleted);
            Assert.Equal(1, frameSeen);
            Assert.False(releasedInContinuation); // readable in the continuation, released once the frame is over
            Sprite received = await sprite;
            Assert.True(received.texture.IsDestroyed);
            Assert.Equal((new Vector2(1.5f, 1.5f), 100f), (received.pivot, received.pixelsPerUnit)); // centre of the 3 x 3 image
        }
        finally
        {
            Camera.RenderHandler = drawer;
        }
    }
}
