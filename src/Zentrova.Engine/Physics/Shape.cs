using System.Numerics;

namespace Zentrova.Engine.Physics;

/// <summary>A collider's shape in world space: a sphere, or an oriented box.</summary>
internal readonly record struct Shape(bool IsSphere, Vector3 Center, float Radius, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 HalfExtents)
{
    public static Shape Sphere(Vector3 center, float radius) => new(true, center, radius, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(radius));

    public static Shape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents) =>
        new(false, center, halfExtents.Length(), axisX, axisY, axisZ, halfExtents);

    /// <summary>An oriented box from a local box and a local-to-world matrix (scale folded into the extents).</summary>
    public static Shape Box(Matrix4x4 localToWorld, Vector3 localCenter, Vector3 localSize)
    {
        var center = Vector3.Transform(localCenter, localToWorld);
        var ax = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var ay = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var az = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33);
        var sx = ax.Length();
        var sy = ay.Length();
        var sz = az.Length();
        var half = new Vector3(MathF.Abs(localSize.X) * sx, MathF.Abs(localSize.Y) * sy, MathF.Abs(localSize.Z) * sz) * 0.5f;
        return Box(center, sx > 0 ? ax / sx : Vector3.UnitX, sy > 0 ? ay / sy : Vector3.UnitY, sz > 0 ? az / sz : Vector3.UnitZ, half);
    }
}
