using System.Numerics;
using Zentrova.Engine.AR;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Ar;

/// <summary>
/// The face mask on the face anchor: drawn while the face camera runs and a face is followed (or, with
/// no face detector installed, in the middle of the view), as wide as <see cref="Anchura"/> and as tall as
/// its picture's proportions ask.
/// </summary>
public sealed class MascaraEnCara : Behaviour
{
    /// <summary>Width of the mask, metres.</summary>
    public float Anchura = 0.2f;

    /// <summary>Whether the mask was drawn in the last frame.</summary>
    public bool Visible { get; private set; }

    protected override void LateUpdate()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer) return;
        var sesion = ArSession.Of(World);
        var ancla = Transform.Parent?.GameObject.GetComponent<FaceAnchor>();
        var textura = renderer.SharedMaterial?.MainTexture;
        var enCara = sesion.ActiveCamera is { Mode: ArCameraMode.Face };
        Visible = enCara && textura is not null && (ancla is null || ancla.FaceFound || !sesion.FaceDetectorAvailable);
        renderer.Enabled = Visible;
        if (!Visible || textura is null) return;
        var alto = Anchura * textura.Height / Math.Max(1, textura.Width);
        Transform.LocalScale = new Vector3(Anchura, alto, 1f);
    }
}
