using System.Numerics;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Physics;

/// <summary>
/// A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its object.
/// On a UI element, <see cref="FitToRect"/> makes it follow the element's rectangle.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Track the rectangle of the object's rectangle transform (depth taken from <see cref="Size"/>.Z).</summary>
    public bool FitToRect { get; set; }

    internal override Shape WorldShape()
    {
        var center = Center;
        var size = Size;
        if (FitToRect && Transform is RectTransform rt)
        {
            var r = rt.Rect;
            center = new Vector3(r.Center.X, r.Center.Y, center.Z);
            size = new Vector3(r.Width, r.Height, size.Z);
        }
        return Shape.Box(Transform.LocalToWorldMatrix, center, size);
    }
}
