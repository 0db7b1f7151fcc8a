using System.Numerics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Physics;

/// <summary>
/// A shape for ray casts and trigger contacts, placed by its object's transform. A trigger does not
/// block anything; it reports when other colliders enter and leave it. Switched off (disabled, or its
/// object inactive) it takes part in nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    [NotCopied] internal bool Registered;

    /// <summary>World-space bounding box of the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = WorldShape();
            if (s.IsSphere) return new Bounds(s.Center, new Vector3(s.Radius * 2));
            var e = Vector3.Abs(s.AxisX * s.HalfExtents.X) + Vector3.Abs(s.AxisY * s.HalfExtents.Y) + Vector3.Abs(s.AxisZ * s.HalfExtents.Z);
            return new Bounds(s.Center, e * 2);
        }
    }

    /// <summary>Whether this collider sits on a UI element (its space is the screen's).</summary>
    public bool IsOnUi => Transform is RectTransform;

    internal abstract Shape WorldShape();

    protected override void OnEnable() => UiModule.Install(World).Physics.Add(this);

    protected override void OnDisable()
    {
        if (UiModule.Find(World) is { } m) m.Physics.Remove(this);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Shapes.Raycast(WorldShape(), ray, out var distance, out var normal) || distance > maxDistance) return false;
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>The closest point on or in the shape to a world point.</summary>
    public Vector3 ClosestPoint(Vector3 point) => Shapes.ClosestPoint(WorldShape(), point);
}
