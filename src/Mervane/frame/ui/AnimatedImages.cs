/*
 * Animates pictures over time: a line drawing traced by distance, and two frame players that step
 * an index through a list of sprites. Each runs as an asynchronous loop that nobody awaits, logs
 * its own exceptions and checks after every wait whether it should go on. The drawing and the
 * first player stop through a cancellation source, replaced at each new run; the second player has
 * none and loops until it is destroyed or has no frames. Both players share one real-time wait,
 * while the drawing follows Time.time.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>
/// A vector drawing (polylines in the units of a drawing canvas, y pointing down) traced
/// progressively, as by a pen at constant speed, over <see cref="animationTime"/>.
/// </summary>
public sealed class UIAnimatedSVG : Behaviour
{
    /// <summary>
    /// One stroke of the pen. Points are in canvas units, while distances are in units of the
    /// drawing area, counted from the start of the whole drawing and measured again when the area
    /// changes size.
    /// </summary>
    public sealed class Path
    {
        public sealed class Point
        {
            public Vector2 point;
            public float distanceFromStart;

            public Point()
            {
            }

            public Point(float x, float y) => point = new Vector2(x, y);
        }

        public List<Point> points = new();
        public float startDistance;
        public float endDistance;
    }

    public List<Path> allPath = new();
    /// <summary>
    /// Divides in ToArea and in the aspect ratio, so neither component may be zero.
    /// </summary>
    public Vector2 svgCanvasSize = new(100, 100);
    public AspectRatioFitter? content;
    public Template? polylineTemplate;
    public bool animateAtStart;
    public float animationTime = 1f;
    public float animationDeltaTime = 0.01f;
    public float totalDistance;
    public SceneEvent onAnimationStart = new();
    public SceneEvent onAnimationEnded = new();
    public readonly Dictionary<Path, UiPolyline> polylines = new();
    public CancellationTokenSource? cancellation;
    private Vector2 _drawnSize;

    /// <summary>Cancels the run in progress and starts a new one from an empty drawing.</summary>
    public void Animate()
    {
        // The old run holds its own source and stops when it next checks it. Cancelling must come
        // before disposing, as a disposed source can no longer be cancelled.
        cancellation?.Cancel();
        cancellation?.Dispose();
        Clear();
        cancellation = new CancellationTokenSource();
        Run(cancellation).LogFailure();
    }

    /// <summary>
    /// Leaves what is drawn in place; the run returns after its current wait, without raising
    /// onAnimationEnded.
    /// </summary>
    public void StopAnimation()
    {
        cancellation ??= new CancellationTokenSource();
        cancellation.Cancel();
    }

    /// <summary>Destroys the polylines.</summary>
    public void Clear()
    {
        foreach (UiPolyline line in polylines.Values)
        {
            if (line.IsAlive())
            {
                Destroy(line.sceneObject);
            }
        }

        polylines.Clear();
    }

    /// <summary>Draws the whole drawing at once: one polyline per path, named "Path_" and its index.</summary>
    public void Draw()
    {
        Clear();
        if (content is null || polylineTemplate is null)
        {
            return;
        }

        // Gives the area the canvas's proportions, so that x and y scale alike; a 200 by 100
        // canvas gives 2.
        content.aspectRatio = svgCanvasSize.X / svgCanvasSize.Y;
        for (int i = 0; i < allPath.Count; i++)
        {
            UiPolyline? line = polylineTemplate.Instantiate(content.transform).GetComponent<UiPolyline>();
            if (line is null)
            {
                continue;
            }

            line.sceneObject.name = "Path_" + i;
            polylines[allPath[i]] = line;
        }

        Refresh();
    }

    /// <summary>Refills every polyline with all its points at the drawing area's current size.</summary>
    public void Refresh()
    {
        ComputeDataForAnimation();
        foreach ((Path path, UiPolyline line) in polylines)
        {
            line.SetPoints(path.points.Select(p => Local(line, p.point)));
        }

        _drawnSize = AreaSize();
    }

    public void ComputeDataForAnimation() => totalDistance = ComputeData();

    /// <summary>
    /// Length of paths 0 to <paramref name="indexPath"/> (all for −1), the last of them only up to
    /// <paramref name="indexPoint"/> (all its points for −1).
    /// </summary>
    public float ComputeDistance(int indexPath, int indexPoint)
    {
        // Indices are inclusive, hence the + 1, and clamped to what exists. With (1, 2), path 0
        // counts whole and path 1 up to its third point, two segments; the gap between the paths
        // is not counted.
        int pathCount = indexPath == -1 ? allPath.Count : Math.Clamp(indexPath + 1, 0, allPath.Count);
        float total = 0;
        for (int p = 0; p < pathCount; p++)
        {
            List<Path.Point> points = allPath[p].points;
            int pointCount = p == pathCount - 1 && indexPoint != -1 ? Math.Clamp(indexPoint + 1, 0, points.Count) : points.Count;
            for (int i = 1; i < pointCount; i++)
            {
                total += Vector2.Distance(ToArea(points[i - 1].point), ToArea(points[i].point));
            }
        }

        return total;
    }

    /// <summary>Draws the paths up to a distance along the pen's course, cutting the segment that crosses it.</summary>
    public void AnimateSVG(float distance)
    {
        if (allPath.Count == 0)
        {
            return;
        }

        // Rebuilds the lines at every step, which also brings the distances up to date with the
        // area's size before they are compared below. References to earlier lines do not survive
        // it.
        Draw();
        foreach ((Path path, UiPolyline line) in polylines)
        {
            var shown = new List<Vector2>();
            // Strict, so at distance 0 a path starting at 0 shows nothing, not even its first
            // point.
            if (path.startDistance < distance)
            {
                for (int i = 0; i < path.points.Count; i++)
                {
                    Path.Point p = path.points[i];
                    if (p.distanceFromStart <= distance)
                    {
                        shown.Add(Local(line, p.point));
                        continue;
                    }

                    if (i > 0)
                    {
                        Path.Point previous = path.points[i - 1];
                        // The previous point is at or before the distance and this one beyond it,
                        // so the divisor is positive. Between points at 10 and 30, a distance of
                        // 15 gives t = 0.25.
                        float t = (distance - previous.distanceFromStart) / (p.distanceFromStart - previous.distanceFromStart);
                        shown.Add(Vector2.Lerp(Local(line, previous.point), Local(line, p.point), t));
                    }

                    break;
                }
            }

            // Needed for an empty list too: Draw filled the line with the whole path, which must
            // go where the pen has not arrived.
            line.SetPoints(shown);
        }
    }

    protected override void Awake()
    {
        if (animateAtStart)
        {
            Clear();
        }
    }

    protected override void Start()
    {
        if (animateAtStart)
        {
            Animate();
        }
    }

    protected override void Update()
    {
        if (polylines.Count > 0 && AreaSize() != _drawnSize)
        {
            Refresh();
        }
    }

    protected override void OnApplicationQuit() => Clear();

    protected override void OnDestroy()
    {
        cancellation?.Cancel();
        cancellation?.Dispose();
        cancellation = null;
    }

    /// <summary>
    /// The source comes as a parameter because the field may already hold a newer run's source when
    /// this one wakes.
    /// </summary>
    private async Task Run(CancellationTokenSource run)
    {
        try
        {
            onAnimationStart.Invoke();
            ComputeDataForAnimation();
            float start = Time.time;
            AnimateSVG(0);
            while (Time.time - start < animationTime)
            {
                await Utils.WaitForSecondsRuntimeAndEditor(animationDeltaTime, run);
                if (run.IsCancellationRequested || IsDestroyed)
                {
                    return;
                }

                // Turns elapsed time into distance: 0.5 s of 2 s over a length of 300 gives 75.
                // The last step may pass the total, which simply shows everything.
                AnimateSVG((Time.time - start) * totalDistance / animationTime);
            }

            onAnimationEnded.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, this);
        }
    }

    /// <summary>Paths follow one another on one distance scale, each starting where the previous ended.</summary>
    private float ComputeData()
    {
        // Carried from path to path, with no length for the jump between them: lengths 10 and 5
        // give 0 to 10, then 10 to 15, and a total of 15.
        float total = 0;
        foreach (Path path in allPath)
        {
            List<Path.Point> points = path.points;
            for (int i = 0; i < points.Count - 1; i++)
            {
                points[i].distanceFromStart = total;
                total += Vector2.Distance(ToArea(points[i].point), ToArea(points[i + 1].point));
            }

            if (points.Count > 0)
            {
                path.startDistance = points[0].distanceFromStart;
                points[^1].distanceFromStart = total;
                path.endDistance = total;
            }
            else
            {
                path.startDistance = -1;
                path.endDistance = -1;
            }
        }

        return total;
    }

    private Vector2 AreaSize() => content?.rectTransform.rect.size ?? Vector2.Zero;

    /// <summary>A canvas point in the drawing area, from its lower-left corner (canvas y points down).</summary>
    private Vector2 ToArea(Vector2 p)
    {
        Vector2 size = AreaSize();
        // Scales each axis on its own and flips y: on a 100 by 100 canvas shown at 200 by 200,
        // (25, 10) becomes (50, 180).
        return new Vector2(p.X / svgCanvasSize.X * size.X, (svgCanvasSize.Y - p.Y) / svgCanvasSize.Y * size.Y);
    }

    /// <summary>A canvas point in the local coordinates of a polyline placed over the drawing area.</summary>
    private Vector2 Local(UiPolyline line, Vector2 p)
    {
        Vector2 inArea = ToArea(p);
        if (content is null)
        {
            return inArea;
        }

        // The area's local origin is its pivot, so the lower-left corner is added first. Passing
        // through world space accounts for a line whose transform differs from the area's.
        Vector3 world = content.rectTransform.TransformPoint(new Vector3(content.rectTransform.rect.min + inArea, 0));
        Vector3 local = line.transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }
}

/// <summary>Plays a range of pictures on an image, forwards, backwards or back and forth, with an event after each run.</summary>
public sealed class GIF : Behaviour
{
    public Image? image;
    public List<UiSprite> frames = new();
    public float delayInSec = 0.1f;
    public int startFrame;
    public int endFrame;
    public bool pingPong;
    public bool reverse;
    public SceneEvent onGIFAnimationComplete = new();
    public int currentFrame;
    public bool isPlaying;
    public CancellationTokenSource? cancellation;

    /// <summary>The start of the range within the frames; −1 without frames.</summary>
    public int clampedStartFrame => frames.Count == 0 ? -1 : Math.Clamp(startFrame, 0, frames.Count - 1);

    public int clampedEndFrame => frames.Count == 0 ? -1 : Math.Clamp(endFrame, 0, frames.Count - 1);

    public void Play()
    {
        if (isPlaying)
        {
            return;
        }

        isPlaying = true;
        cancellation?.Dispose();
        cancellation = new CancellationTokenSource();
        // Not a resume: Forward and Backward set currentFrame anew, so playing after a pause
        // begins the range again. A paused run that is still waiting ends by its own cancelled
        // token.
        Run(cancellation.Token).LogFailure();
    }

    public void Pause()
    {
        isPlaying = false;
        cancellation?.Cancel();
    }

    /// <summary>Pauses and shows the first frame of the direction.</summary>
    public void Stop()
    {
        Pause();
        currentFrame = reverse ? endFrame : startFrame;
        ShowFrame();
    }

    protected override void Start() => Play();

    protected override void OnDestroy()
    {
        Stop();
        cancellation?.Dispose();
        cancellation = null;
    }

    protected override void OnApplicationQuit() => Stop();

    private async Task Run(CancellationToken token)
    {
        try
        {
            bool backward = reverse;
            while (true)
            {
                bool completed = backward ? await Backward(token) : await Forward(token);
                if (!completed || IsDestroyed)
                {
                    return;
                }

                onGIFAnimationComplete.Invoke();
                // The flags are read again after each run, so a change takes effect at the next
                // one. With pingPong the direction alternates, and as both runs include their
                // ends, a range of 0 to 2 shows 0, 1, 2, 2, 1, 0, 0. Without it, reverse alone
                // decides.
                backward = backward ? reverse && !pingPong : pingPong || reverse;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, this);
        }
    }

    private async Task<bool> Forward(CancellationToken token)
    {
        // Once the range is finished, currentFrame stands one past its end, and listeners of the
        // completion event find it there.
        for (currentFrame = clampedStartFrame; currentFrame <= clampedEndFrame; currentFrame++)
        {
            ShowFrame();
            await Wait.RealSeconds(delayInSec, token);
            // The wait returns normally when cancelled, so the token is tested here; false keeps
            // the completion event from being raised.
            if (token.IsCancellationRequested)
            {
                return false;
            }
        }

        return true;
    }

    private async Task<bool> Backward(CancellationToken token)
    {
        for (currentFrame = clampedEndFrame; currentFrame >= startFrame; currentFrame--)
        {
            ShowFrame();
            await Wait.RealSeconds(delayInSec, token);
            if (token.IsCancellationRequested)
            {
                return false;
            }
        }

        return true;
    }

    private void ShowFrame()
    {
        if (image is not null && currentFrame >= 0 && currentFrame < frames.Count)
        {
            image.sprite = frames[currentFrame];
        }
    }
}

/// <summary>A looping flip-book on the image of its object, optionally turning the image a little at each frame.</summary>
public sealed class Gif : Behaviour
{
    public List<UiSprite> frames = new();
    public float delayInSec = 0.1f;
    public int startFrame;
    public bool shouldAutoRotate;
    public Image? image;
    public int currentFrame;

    protected override void Awake()
    {
        image = sceneObject.GetOrAddComponent<Image>();
        currentFrame = startFrame;
    }

    protected override void Start() => Loop().LogFailure();

    /// <summary>
    /// Started once, from Start, so frames must be filled before then: with an empty list the loop
    /// ends and frames added later are not played.
    /// </summary>
    private async Task Loop()
    {
        try
        {
            // a flip-book without frames has nothing to show
            while (!IsDestroyed && frames.Count > 0)
            {
                // Advances before showing: from a startFrame of 0 with three frames, the order is
                // 1, 2, 0, 1.
                currentFrame++;
                if (currentFrame >= frames.Count)
                {
                    currentFrame = 0;
                }

                if (image is not null)
                {
                    image.sprite = frames[currentFrame];
                    if (shouldAutoRotate)
                    {
                        // Whole degrees by integer division: 8 frames turn the image 45 each, one
                        // full turn per loop.
                        image.transform.Rotate(new Vector3(0, 0, 360 / frames.Count));
                    }
                }

                await Wait.RealSeconds(delayInSec, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, this);
        }
    }
}

/// <summary>Waits of real time, frame by frame.</summary>
internal static class Wait
{
    /// <summary>At least one frame, then until the real time has passed; ends early once cancelled.</summary>
    public static async Task RealSeconds(float seconds, CancellationToken token)
    {
        World world = World.Current;
        float start = Time.realtimeSinceStartup;
        do
        {
            // Time is tested only once per frame, so a delay is rounded up to a frame's end: at 20
            // ms a frame, 0.05 s lasts about 60 ms. Even a zero delay gives up one frame, which
            // keeps the calling loops from holding the thread.
            await world.NextFrame();
        }
        while (!token.IsCancellationRequested && Time.realtimeSinceStartup - start < seconds);
    }
}
