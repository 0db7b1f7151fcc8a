/*
 * Answers ray, closest-point and overlap queries on world-space shapes, with no state kept between
 * calls. Raycast picks the sphere or box routine from the shape's flag and reports the entry
 * distance and surface normal. Overlap rejects distant pairs by bounding sphere, then uses
 * ClosestPoint when a sphere is involved and a separating-axis test for two boxes. The box code
 * relies on unit-length, mutually perpendicular axes and non-negative half extents.
 */
using System.Numerics;
using Zentrova.Engine.Rendering;

namespace Zentrova.Engine.Physics;

/// <summary>Ray and overlap tests between spheres and oriented boxes.</summary>
internal static class Shapes
{
    /// <summary>
    /// Compared with squared lengths as well as with a plain dot product; as a squared length it
    /// corresponds to a length of 0.001.
    /// </summary>
    private const float Epsilon = 1e-6f;

    public static bool Raycast(in Shape s, Ray ray, out float distance, out Vector3 normal)
    {
        return s.IsSphere ? RaySphere(s, ray, out distance, out normal) : RayBox(s, ray, out distance, out normal);
    }

    /// <summary>
    /// Solves the ray-sphere quadratic without its leading coefficient, so the direction must have
    /// unit length. From 5 units away, aimed at the centre of a sphere of radius 1: b = -5, c = 24,
    /// disc = 1, giving t = 4.
    /// </summary>
    private static bool RaySphere(in Shape s, Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var m = ray.Origin - s.Center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = Vector3.Dot(m, m) - s.Radius * s.Radius;
        // The origin is outside and the ray points away from the centre, so there is no hit ahead.
        if (c > 0 && b > 0) return false;
        var disc = b * b - c;
        if (disc < 0) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0; // origin inside the sphere
        distance = t;
        var p = ray.GetPoint(t) - s.Center;
        // At the centre there is no outward direction to normalise, so the normal faces back along
        // the ray.
        normal = p.LengthSquared() > Epsilon ? Vector3.Normalize(p) : -ray.Direction;
        return true;
    }

    /// <summary>
    /// Intersects the ray's intervals inside three pairs of parallel faces. With half extent 1 and
    /// an origin 5 units before the centre, the facing axis gives t1 = 4 and t2 = 6, so the hit is
    /// at 4. Starting tMin at 0 rejects boxes behind the origin.
    /// </summary>
    private static bool RayBox(in Shape s, Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var d = ray.Origin - s.Center;
        Span<Vector3> axes = [s.AxisX, s.AxisY, s.AxisZ];
        Span<float> half = [s.HalfExtents.X, s.HalfExtents.Y, s.HalfExtents.Z];
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        var hitAxis = -1;
        var hitSign = 1f;
        for (var i = 0; i < 3; i++)
        {
            var e = Vector3.Dot(axes[i], d);
            var f = Vector3.Dot(axes[i], ray.Direction);
            // A ray parallel to these faces never crosses them, so dividing by f is avoided and
            // only the origin's position decides.
            if (MathF.Abs(f) < Epsilon)
            {
                if (MathF.Abs(e) > half[i]) return false;
                continue;
            }
            var t1 = (-e - half[i]) / f;
            var t2 = (-e + half[i]) / f;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; hitAxis = i; hitSign = -MathF.Sign(f); }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        // hitAxis stays -1 when the origin is already inside, which gives distance 0 and a normal
        // against the ray.
        normal = hitAxis >= 0 ? axes[hitAxis] * hitSign : -ray.Direction;
        return true;
    }

    /// <summary>
    /// A point inside the shape is returned as it is for a sphere, or rebuilt from its unclamped
    /// coordinates for a box.
    /// </summary>
    public static Vector3 ClosestPoint(in Shape s, Vector3 p)
    {
        if (s.IsSphere)
        {
            var v = p - s.Center;
            var len = v.Length();
            return len <= s.Radius ? p : s.Center + v / len * s.Radius;
        }
        var d = p - s.Center;
        var q = s.Center;
        q += s.AxisX * Math.Clamp(Vector3.Dot(d, s.AxisX), -s.HalfExtents.X, s.HalfExtents.X);
        q += s.AxisY * Math.Clamp(Vector3.Dot(d, s.AxisY), -s.HalfExtents.Y, s.HalfExtents.Y);
        q += s.AxisZ * Math.Clamp(Vector3.Dot(d, s.AxisZ), -s.HalfExtents.Z, s.HalfExtents.Z);
        return q;
    }

    /// <summary>
    /// Touching shapes count as overlapping. A box's Radius is the length of its half extents, so
    /// the sphere check encloses its corners.
    /// </summary>
    public static bool Overlap(in Shape a, in Shape b)
    {
        // Bounding spheres first: most pairs are far apart.
        var reach = a.Radius + b.Radius;
        if (Vector3.DistanceSquared(a.Center, b.Center) > reach * reach) return false;
        if (a.IsSphere && b.IsSphere) return true;
        if (a.IsSphere) return Vector3.DistanceSquared(ClosestPoint(b, a.Center), a.Center) <= a.Radius * a.Radius;
        if (b.IsSphere) return Vector3.DistanceSquared(ClosestPoint(a, b.Center), b.Center) <= b.Radius * b.Radius;
        return BoxBox(a, b);
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    private static bool BoxBox(in Shape a, in Shape b)
    {
        Span<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> ba = [b.AxisX, b.AxisY, b.AxisZ];
        var t = b.Center - a.Center;
        Span<Vector3> axes = stackalloc Vector3[15];
        var n = 0;
        for (var i = 0; i < 3; i++) axes[n++] = aa[i];
        for (var i = 0; i < 3; i++) axes[n++] = ba[i];
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var c = Vector3.Cross(aa[i], ba[j]);
            // Parallel edges give a cross product near zero that cannot be normalised; the face
            // axes already cover that case. n counts the axes actually stored.
            if (c.LengthSquared() > Epsilon) axes[n++] = Vector3.Normalize(c);
        }
        for (var k = 0; k < n; k++)
        {
            var axis = axes[k];
            var ra = Project(a, axis);
            var rb = Project(b, axis);
            if (MathF.Abs(Vector3.Dot(t, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis. A box with half extents of 1, turned 45
    /// degrees about Z, gives about 0.707 + 0.707 + 0 = 1.414 along X.
    /// </summary>
    private static float Project(in Shape s, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(s.AxisX, axis)) * s.HalfExtents.X +
        MathF.Abs(Vector3.Dot(s.AxisY, axis)) * s.HalfExtents.Y +
        MathF.Abs(Vector3.Dot(s.AxisZ, axis)) * s.HalfExtents.Z;
}
