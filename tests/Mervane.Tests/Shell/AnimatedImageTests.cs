/*
 * Checks timed drawing in the interface: UIAnimatedSVG, which traces paths as polylines, and the
 * two picture players GIF and Gif. Time moves only when a test runs frames of a fixed step through
 * Seconds or Watch, so results can be worked out by counting frames. Drawing and Player build
 * their object inactive, fill in its fields, and only then activate it, because the components
 * must find their settings when they start. Path tests compare points in area units; player tests
 * compare the names of the pictures shown.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Shell;

public sealed class AnimatedImageTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in floating point, so steps add up without error: 0.25 s is exactly
    /// 16 frames.
    /// </summary>
    private const double Step = 1.0 / 64.0;

    private readonly AppWorld _app = new AppWorld().CaptureLogs();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Rounds to whole frames: 0.3 s is 19.2 steps and runs 19.
    /// </summary>
    private void Seconds(double s) => _app.World.Frames((int)Math.Round(s / Step), Step);

    private static UIAnimatedSVG.Path PathOf(params (float X, float Y)[] points)
    {
        var path = new UIAnimatedSVG.Path();
        path.points.AddRange(points.Select(p => new UIAnimatedSVG.Path.Point(p.X, p.Y)));
        return path;
    }

    /// <summary>A 100 × 50 canvas drawn in a 200 × 100 area: one canvas unit is two area units.</summary>
    private UIAnimatedSVG Drawing(params UIAnimatedSVG.Path[] paths)
    {
        SceneObject area = UiObject.Create("Area", null, false);
        area.rectTransform.sizeDelta = new Vector2(200, 100);
        AspectRatioFitter fitter = area.AddComponent<AspectRatioFitter>();
        UIAnimatedSVG svg = area.AddComponent<UIAnimatedSVG>();
        svg.content = fitter;
        svg.svgCanvasSize = new Vector2(100, 50);
        // Makes the line objects for the drawing, with each line stretched over the parent it is
        // given.
        svg.polylineTemplate = new Template("Line", parent =>
        {
            UiPolyline line = UiObject.Create<UiPolyline>("Line", parent);
            // pivot at the lower-left corner: the line's local points are the area's own
            line.rectTransform.pivot = Vector2.Zero;
            line.rectTransform.Stretch();
            return line.sceneObject;
        });
        svg.allPath.AddRange(paths);
        area.SetActive(true);
        _app.World.Frames(1, Step);
        return svg;
    }

    /// <summary>
    /// Polylines are keyed by the path object, so the index is first looked up in allPath.
    /// </summary>
    private static List<Vector2> Points(UIAnimatedSVG svg, int path) => svg.polylines[svg.allPath[path]].points;

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Paths_follow_one_another_on_one_distance_scale_measured_in_the_drawing_area()
    {
        // along the top edge (y down in the canvas), then down the left edge
        UIAnimatedSVG svg = Drawing(PathOf((0, 0), (100, 0)), PathOf(), PathOf((0, 0), (0, 50)));
        svg.ComputeDataForAnimation();

        // The 100 canvas units of the top edge become 200 and the 50 of the left edge become 100.
        // The empty path between them takes no distance and is marked with -1.
        Assert.Equal(300f, svg.totalDistance, 3);
        Assert.Equal((0f, 200f), (svg.allPath[0].startDistance, svg.allPath[0].endDistance));
        Assert.Equal((-1f, -1f), (svg.allPath[1].startDistance, svg.allPath[1].endDistance));
        Assert.Equal((200f, 300f), (svg.allPath[2].startDistance, svg.allPath[2].endDistance));
        // An index of -1 means the last path or point, and indices beyond the end give the total.
        // The end of path 0 and the start of path 2 are both 200, as the paths join without a gap.
        Assert.Equal(200f, svg.ComputeDistance(0, -1), 3);
        Assert.Equal(200f, svg.ComputeDistance(2, 0), 3);
        Assert.Equal(300f, svg.ComputeDistance(-1, -1), 3);
        Assert.Equal(300f, svg.ComputeDistance(7, 9), 3);
        Assert.Equal(0f, svg.ComputeDistance(0, 0), 3);
    }

    [Fact]
    public void Partial_drawing_cuts_the_crossing_segment_and_leaves_later_paths_empty()
    {
        UIAnimatedSVG svg = Drawing(PathOf((0, 0), (50, 0), (100, 0)), PathOf((0, 0), (0, 50)));
        svg.ComputeDataForAnimation();

        // The first path has points at 0, 100 and 200, so 150 falls halfway along its second
        // segment. The cut adds an end point at x = 150, and y stays 100 because the canvas top is
        // the area's upper edge.
        svg.AnimateSVG(150);
        Assert.Equal(["Path_0", "Path_1"], svg.polylines.Values.Select(l => l.sceneObject.name));
        Assert.Equal(2f, svg.content!.aspectRatio);
        List<Vector2> first = Points(svg, 0);
        Assert.Equal(3, first.Count);
        Near(new Vector2(0, 100), first[0]);
        Near(new Vector2(100, 100), first[1]);
        Near(new Vector2(150, 100), first[2]);
        Assert.Empty(Points(svg, 1));

        // The second path covers 200 to 300, so 250 draws half of it, from y = 100 down to 50. The
        // first is now whole.
        svg.AnimateSVG(250);
        Assert.Equal(3, Points(svg, 0).Count);
        Near(new Vector2(200, 100), Points(svg, 0)[2]);
        List<Vector2> second = Points(svg, 1);
        Assert.Equal(2, second.Count);
        Near(new Vector2(0, 50), second[1]);
    }

    [Fact]
    public void A_run_traces_the_drawing_over_the_animation_time_and_ends_whole()
    {
        UIAnimatedSVG svg = Drawing(PathOf((0, 0), (100, 0)));
        var events = new List<string>();
        svg.onAnimationStart.AddListener(() => events.Add("start"));
        svg.onAnimationEnded.AddListener(() => events.Add("end"));

        svg.Animate();
        Assert.Equal(["start"], events);
        Seconds(0.5);
        float half = Points(svg, 0)[^1].X;
        // Half a second should reach about half of the 200 units; the margin allows for the frame
        // on which the run begins.
        Assert.InRange(half, 80f, 120f);
        Seconds(0.6);
        Assert.Equal(["start", "end"], events);
        Near(new Vector2(200, 100), Points(svg, 0)[^1]);
    }

    [Fact]
    public void A_run_without_paths_raises_both_events_and_draws_nothing()
    {
        UIAnimatedSVG svg = Drawing();
        int start = 0, end = 0;
        svg.onAnimationStart.AddListener(() => start++);
        svg.onAnimationEnded.AddListener(() => end++);
        svg.Animate();
        // The end is not expected within the call to Animate but some time in these 77 frames.
        Seconds(1.2);
        Assert.Equal((1, 1), (start, end));
        Assert.Empty(svg.polylines);
        Assert.Equal(0, svg.transform.childCount);
    }

    [Fact]
    public void A_cancelled_run_never_reports_its_end()
    {
        UIAnimatedSVG svg = Drawing(PathOf((0, 0), (100, 0)));
        int end = 0;
        svg.onAnimationEnded.AddListener(() => end++);

        svg.Animate();
        Seconds(0.3);
        svg.StopAnimation();
        // Longer than a whole run, so an end that was merely delayed would be counted.
        Seconds(1.5);
        Assert.Equal(0, end);

        svg.Animate();
        Seconds(0.3);
        // Starts again while the first run is under way. If that one went on as well, two ends
        // would be counted.
        svg.Animate();
        Seconds(1.2);
        Assert.Equal(1, end);
    }

    [Fact]
    public void Resizing_the_drawn_area_refills_the_polylines_whole_at_the_new_scale()
    {
        UIAnimatedSVG svg = Drawing(PathOf((0, 0), (100, 0)), PathOf((0, 0), (0, 50)));
        svg.ComputeDataForAnimation();
        svg.AnimateSVG(100);
        Assert.Empty(Points(svg, 1));

        // Twice the size doubles the distances from 300 to 600. The drawing had stopped at 100,
        // yet after the resize both paths are filled to their end, the second down to y = 0.
        svg.content!.rectTransform.sizeDelta = new Vector2(400, 200);
        _app.World.Frames(1, Step);
        Assert.Equal(600f, svg.totalDistance, 3);
        Near(new Vector2(400, 200), Points(svg, 0)[1]);
        Assert.Equal(2, Points(svg, 1).Count);
        Near(new Vector2(0, 0), Points(svg, 1)[1]);
    }

    /// <summary>
    /// Each picture is named after its index, so the order of play can be read from the names.
    /// </summary>
    private static List<UiSprite> Frames(int n) => [.. Enumerable.Range(0, n).Select(i => new UiSprite(new PixelTexture(1, 1), name: i.ToString(System.Globalization.CultureInfo.InvariantCulture)))];

    private (GIF Gif, List<string> Shown) Player(int frames, Action<GIF> setup)
    {
        SceneObject o = UiObject.Create("Gif", null, false);
        GIF gif = o.AddComponent<GIF>();
        gif.image = o.AddComponent<Image>();
        gif.frames = Frames(frames);
        gif.delayInSec = 0.25f;
        setup(gif);
        var shown = new List<string>();
        // A bar in the list marks a completed run, placed among the pictures in the order things
        // happen.
        gif.onGIFAnimationComplete.AddListener(() => shown.Add("|"));
        o.SetActive(true);
        return (gif, shown);
    }

    /// <summary>Runs frames and notes each picture change (and each completion event) as it happens.</summary>
    private void Watch(GIF gif, List<string> shown, double seconds)
    {
        // Takes up the last picture noted, skipping bars, so a second call does not note it again.
        // After the list is cleared there is none, and the current picture is noted afresh.
        UiSprite? last = shown.Count > 0 && shown.FindLast(s => s != "|") is { } name ? gif.frames.Find(f => f.name == name) : null;
        for (int i = 0; i < (int)Math.Round(seconds / Step); i++)
        {
            // Looks before running the frame, so a change made by the very last frame is noted
            // only by the next call.
            if (gif.image!.sprite is { } s && !ReferenceEquals(s, last))
            {
                shown.Add(s.name);
                last = s;
            }

            _app.World.Frame(Step);
        }
    }

    [Fact]
    public void Ping_pong_plays_forwards_then_backwards_with_an_event_after_each_run()
    {
        var (gif, shown) = Player(4, g =>
        {
            g.startFrame = 1;
            g.endFrame = 3;
            g.pingPong = true;
        });
        // At 16 frames per picture, 166 frames cover more than the ten entries compared. The way
        // back begins with 2, as the picture at the turn is not noted twice.
        Watch(gif, shown, 2.6);
        Assert.Equal(["1", "2", "3", "|", "2", "1", "|", "2", "3", "|"], shown.Take(10));
    }

    [Theory]
    [InlineData(false, "0", "1", "2")]
    [InlineData(true, "2", "1", "0")]
    public void Pause_then_play_starts_again_from_the_first_frame_of_the_direction(bool reverse, string a, string b, string c)
    {
        var (gif, shown) = Player(3, g =>
        {
            g.endFrame = 2;
            g.reverse = reverse;
        });
        // 0.4 s is 26 frames: past the change at 16 but short of the one at 32, so two pictures
        // are seen.
        Watch(gif, shown, 0.4);
        Assert.Equal([a, b], shown);
        gif.Pause();
        Assert.False(gif.isPlaying);
        // Long enough for two more changes if the pause did not hold.
        Watch(gif, shown, 0.6);
        Assert.Equal([a, b], shown);

        gif.Play();
        shown.Clear();
        // 45 frames show the third picture but stop before a fourth change at 48.
        Watch(gif, shown, 0.7);
        Assert.Equal([a, b, c], shown);

        gif.Stop();
        Assert.Equal(a, gif.image!.sprite!.name);
        Assert.Equal(reverse ? 2 : 0, gif.currentFrame);
    }

    [Fact]
    public void Range_outside_the_frames_is_clamped_and_a_player_without_frames_shows_nothing()
    {
        var (gif, _) = Player(3, g =>
        {
            g.startFrame = -4;
            g.endFrame = 9;
        });
        Assert.Equal((0, 2), (gif.clampedStartFrame, gif.clampedEndFrame));

        var (empty, shown) = Player(0, _ => { });
        Watch(empty, shown, 1);
        Assert.Equal((-1, -1), (empty.clampedStartFrame, empty.clampedEndFrame));
        Assert.Null(empty.image!.sprite);
        // Completion events are allowed here, but no picture name may appear.
        Assert.All(shown, s => Assert.Equal("|", s));
    }

    [Fact]
    public void Flip_book_advances_before_showing_and_turns_by_whole_degrees_per_frame()
    {
        SceneObject o = UiObject.Create("Spinner", null, false);
        Gif gif = o.AddComponent<Gif>();
        gif.frames = Frames(4);
        gif.startFrame = 1;
        gif.shouldAutoRotate = true;
        gif.delayInSec = 0.25f;
        o.SetActive(true);
        // The test adds no Image itself, so the player must have provided one.
        Assert.NotNull(o.GetComponent<Image>());

        _app.World.Frame(Step);
        // Starts at index 1 but shows 2, since it advances first. With four frames a step turns by
        // 360 / 4 = 90 degrees.
        Assert.Equal("2", gif.image!.sprite!.name);
        Assert.Equal(90f, Angle(o), 2);

        Seconds(0.25);
        Assert.Equal("3", gif.image.sprite!.name);
        Assert.Equal(180f, Angle(o), 2);
        Seconds(0.25);
        Assert.Equal("0", gif.image.sprite!.name);

        gif.frames = Frames(7);
        float before = Angle(o);
        Seconds(0.25);
        // 360 / 7 is about 51.43, of which 51 whole degrees are turned. The remainder keeps the
        // difference right even if the angle passes 360.
        Assert.Equal(51f, Math.IEEERemainder(Angle(o) - before, 360), 2);
    }

    /// <summary>
    /// Turns the x axis by the object's rotation and measures it in the plane of the screen. Atan2
    /// gives negative values for the lower half, so -90 is returned as 270.
    /// </summary>
    private static float Angle(SceneObject o)
    {
        Vector3 x = Vector3.Transform(Vector3.UnitX, o.transform.rotation);
        float a = MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
        return a < 0 ? a + 360 : a;
    }
}
