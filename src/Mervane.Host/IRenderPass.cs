using Mervane.Engine;

namespace Mervane.Host;

/// <summary>
/// One stage of drawing a frame in the window, run on the main thread between the start and the
/// end of the window's drawing, in increasing <see cref="Order"/>: the 3D scene first, the
/// interface canvas over it.
/// </summary>
public interface IRenderPass
{
    /// <summary>0 for the 3D scene, 100 for the interface canvas; the rest goes in between or after.</summary>
    int Order { get; }

    void Draw(World world);
}
