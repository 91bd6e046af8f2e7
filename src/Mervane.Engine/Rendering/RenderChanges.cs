namespace Mervane.Engine;

/// <summary>
/// What tells the window whether a frame would draw something else than the frame on screen: a count
/// that moves whenever something drawn may have changed (a mesh, a material, a texture's pixels, a
/// renderer or an object shown or hidden, a renderer, camera or light added or removed, an object given
/// another parent), and the poses of the transforms moved since the frame shown, compared with what they
/// were then (a pose set again to what it was, or moved and put back within a frame, is no change). The
/// window leaves a frame undrawn when neither moved, so that a scene at rest costs next to nothing. Code
/// that changes what is drawn by another way than the engine's own setters calls <see cref="Note"/>.
/// </summary>
public static class RenderChanges
{
    private static long _count;

    /// <summary>The count now (it only grows).</summary>
    public static long stamp => Interlocked.Read(ref _count);

    /// <summary>Says that something drawn changed.</summary>
    public static void Note() => Interlocked.Increment(ref _count);

    /// <summary>Whether something drawn changed since the frame shown, whose count was <paramref name="shownStamp"/>.</summary>
    public static bool Since(long shownStamp) => stamp != shownStamp || Transform.AnyMovedSinceShown();

    /// <summary>A frame was drawn with everything as it is now: returns the count to give <see cref="Since"/> for the next frame.</summary>
    public static long Shown()
    {
        Transform.TakeShownPoses();
        return stamp;
    }
}
