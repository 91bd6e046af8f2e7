using System.Numerics;
using Mervane.Devices.AR;

namespace Mervane.Devices.Site;

/// <summary>
/// A flat surface of the site that the tracking can discover: a convex polygon in the surface's
/// own plane (its local x and z; its local y is the surface's normal) at a pose in the site.
/// </summary>
public sealed class SiteSurface
{
    public SiteSurface(string name, Pose pose, Vector2[] polygon)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        if (polygon.Length < 3)
        {
            throw new ArgumentException("A surface needs at least three corners.", nameof(polygon));
        }

        this.name = name;
        this.pose = pose;
        this.polygon = polygon;
    }

    public string name { get; }

    public Pose pose { get; }

    /// <summary>Corners in the surface's plane, counter-clockwise seen from above the surface.</summary>
    public Vector2[] polygon { get; }

    public Vector3 normal => pose.up;

    /// <summary>How the tracking classifies it: within 5° of level counts as horizontal.</summary>
    public PlaneAlignment alignment
    {
        get
        {
            float upness = Vector3.Dot(normal, Vector3.UnitY);
            if (upness > 0.996f)
            {
                return PlaneAlignment.HorizontalUp;
            }

            if (upness < -0.996f)
            {
                return PlaneAlignment.HorizontalDown;
            }

            return MathF.Abs(upness) < 0.087f ? PlaneAlignment.Vertical : PlaneAlignment.NotAxisAligned;
        }
    }

    /// <summary>A level rectangle centred on a point.</summary>
    public static SiteSurface Rectangle(string name, Vector3 center, float yawDegrees, float width, float depth, float tiltDegrees = 0f)
    {
        Quaternion rotation = Engine.MathEx.Euler(tiltDegrees, yawDegrees, 0);
        float w = width / 2, d = depth / 2;
        return new SiteSurface(name, new Pose(center, rotation), [new(-w, -d), new(w, -d), new(w, d), new(-w, d)]);
    }

    /// <summary>A point of the site in the surface's plane coordinates.</summary>
    public Vector2 ToPlane(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - pose.position, Quaternion.Inverse(pose.rotation));
        return new Vector2(local.X, local.Z);
    }

    public Vector3 ToWorld(Vector2 planePoint) => pose.position + Vector3.Transform(new Vector3(planePoint.X, 0, planePoint.Y), pose.rotation);

    /// <summary>Where a ray from in front of the surface meets it, within its polygon, closer than the range (a slab's top is not seen from below).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float range, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0;
        Vector3 n = normal;
        float denominator = Vector3.Dot(direction, n);
        if (denominator > -1e-6f)
        {
            return false;
        }

        distance = Vector3.Dot(pose.position - origin, n) / denominator;
        if (distance <= 0 || distance > range)
        {
            return false;
        }

        point = origin + (direction * distance);
        return Polygon2D.Contains(polygon, ToPlane(point));
    }
}
