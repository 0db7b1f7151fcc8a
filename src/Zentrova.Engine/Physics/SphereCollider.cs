using System.Numerics;

namespace Zentrova.Engine.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override Shape WorldShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var center = Vector3.Transform(Center, m);
        var sx = new Vector3(m.M11, m.M12, m.M13).Length();
        var sy = new Vector3(m.M21, m.M22, m.M23).Length();
        var sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return Shape.Sphere(center, MathF.Abs(Radius) * MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
