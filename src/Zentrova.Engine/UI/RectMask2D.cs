using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>Clips everything below it to its rectangle, for drawing and for pointer hits.</summary>
public class RectMask2D : Behaviour
{
    internal override void OnAttachedInternal()
    {
        base.OnAttachedInternal();
        RectTransforms.Ensure(this);
    }

    /// <summary>Extra clipping in canvas units on each side (left, bottom, right, top).</summary>
    public System.Numerics.Vector4 Padding { get; set; }
}
