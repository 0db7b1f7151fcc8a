/*
 * Clamps the object's scale on every fixed step, judging by X alone.
 */
using System.Numerics;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Content;

/// <summary>Keeps the full-screen page picture's zoom between two scales.</summary>
public class LimitScale : Behaviour
{
    public Vector3 MinimunScale = Vector3.One;
    public Vector3 MaximunScale = new(3f, 3f, 1f);

    protected override void FixedUpdate()
    {
        var x = Transform.LocalScale.X;
        // The whole vector is replaced, so with the defaults (0.8, 2, 1) becomes (1, 1, 1), not
        // just its X.
        if (x < MinimunScale.X) Transform.LocalScale = MinimunScale;
        else if (x > MaximunScale.X) Transform.LocalScale = MaximunScale;
    }

    public void RestartScale() => Transform.LocalScale = MinimunScale;
}
