using System.Numerics;

namespace Zentrova.Engine.Physics;

/// <summary>An axis-aligned box by centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>Bounds enclosing a set of points; empty input gives a zero box at the origin.</summary>
    public static Bounds Enclosing(IEnumerable<Vector3> points)
    {
        var any = false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in points)
        {
            any = true;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return any ? FromMinMax(min, max) : default;
    }
}
