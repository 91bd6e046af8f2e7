using Mervane.Engine;

namespace Mervane.Host;

/// <summary>
/// A render pass that can tell whether the frame it would draw now differs from the one on screen,
/// for what <see cref="RenderChanges"/> does not count (the interface's triangles, a colour that runs
/// with time, a camera's or a light's settings). The window asks every such pass once a frame, just
/// before drawing, and leaves the frame undrawn when none of them, the input nor the count moved.
/// </summary>
internal interface IRedrawSource
{
    /// <summary>Whether this pass would now draw something other than it drew in the last frame shown.</summary>
    bool Changed(World world);

    /// <summary>The frame that <see cref="Changed"/> was asked about was drawn or left undrawn.</summary>
    void FrameEnded();
}
