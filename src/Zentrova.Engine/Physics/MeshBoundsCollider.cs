using System.Numerics;
using Zentrova.Engine.Rendering;

namespace Zentrova.Engine.Physics;

/// <summary>
/// A box around what the object shows: its own <see cref="LocalBounds"/> when set, otherwise the local
/// bounds of a component on the object that knows them (a loaded model), or of its mesh filter's mesh. Turns and scales with
/// the object.
/// </summary>
public sealed class MeshBoundsCollider : Collider
{
    public Bounds? LocalBounds { get; set; }

    /// <summary>Sets the bounds to enclose the given local-space vertices.</summary>
    public void Fit(IEnumerable<Vector3> vertices)
    {
        Bounds? b = null;
        foreach (var v in vertices) b = b is { } x ? x.Encapsulate(v) : new Bounds(v, Vector3.Zero);
        LocalBounds = b ?? new Bounds(Vector3.Zero, Vector3.Zero);
    }

    internal override Shape WorldShape()
    {
        var b = LocalBounds ?? FindSourceBounds() ?? new Bounds(Vector3.Zero, Vector3.One);
        return Shape.Box(Transform.LocalToWorldMatrix, b.Center + Center, b.Size);
    }

    private Bounds? FindSourceBounds()
    {
        foreach (var c in GameObject.Components)
            if (c is ILocalBoundsSource s && !ReferenceEquals(c, this) && s.LocalBounds is { } b) return b;
        if (GetComponent<MeshFilter>()?.Mesh is { } mesh) return mesh.Bounds;
        return null;
    }
}
