using System.Numerics;

namespace Mervane.Engine;

/// <summary>
/// The part of space that drawing keeps for colliders on some layers: the points on the inner side
/// of every plane (dot(point − position, inward normal) ≥ 0). Where a section cut hides geometry,
/// ray queries pass through it and meet the first surface that is drawn; the cut geometry is drawn
/// from both sides, so the faces seen through a cut count from both sides too.
/// </summary>
public sealed class ClipVolume
{
    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;

    /// <param name="layerMask">Colliders on these layers are clipped.</param>
    /// <param name="positions">A point of each plane (world space).</param>
    /// <param name="inwardNormals">Each plane's normal pointing to the kept side; need not be unit.</param>
    public ClipVolume(int layerMask, IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> inwardNormals)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(inwardNormals);
        if (positions.Count != inwardNormals.Count)
        {
            throw new ArgumentException("One normal per position is needed.", nameof(inwardNormals));
        }

        this.layerMask = layerMask;
        _positions = positions.ToArray();
        _normals = inwardNormals.ToArray();
    }

    public int layerMask { get; }

    public int planeCount => _positions.Length;

    public bool Applies(int layer) => ((1 << layer) & layerMask) != 0;

    /// <summary>Whether drawing keeps a world point.</summary>
    public bool Keeps(Vector3 point)
    {
        for (int i = 0; i < _positions.Length; i++)
        {
            if (Vector3.Dot(point - _positions[i], _normals[i]) < 0f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The planes in an object's space as (normal, offset): a local point p is kept when dot(p, normal) + offset ≥ 0 for each.</summary>
    internal LocalClip ToLocal(Matrix4x4 localToWorld)
    {
        var planes = new Vector4[_positions.Length];
        Matrix4x4 transposed = Matrix4x4.Transpose(localToWorld);
        Vector3 origin = localToWorld.Translation;
        for (int i = 0; i < planes.Length; i++)
        {
            Vector3 n = Vector3.TransformNormal(_normals[i], transposed);
            planes[i] = new Vector4(n, Vector3.Dot(origin - _positions[i], _normals[i]));
        }

        return new LocalClip(planes);
    }
}

/// <summary>A clip volume's planes in one object's space.</summary>
internal readonly struct LocalClip
{
    private readonly Vector4[] _planes;

    public LocalClip(Vector4[] planes) => _planes = planes;

    public bool Keeps(Vector3 p)
    {
        foreach (Vector4 plane in _planes)
        {
            if ((p.X * plane.X) + (p.Y * plane.Y) + (p.Z * plane.Z) + plane.W < 0f)
            {
                return false;
            }
        }

        return true;
    }
}
