using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Content;

/// <summary>
/// The full-screen camera measures its orthographic size in its parent's units (the video plane's
/// parent), so the size the dispatcher computes from the plane's scale frames the plane wherever the
/// content holder sits and whatever its scale.
/// </summary>
public sealed class CamaraPantallaCompleta : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is not { } camara) return;
        var escala = Transform.Parent?.LossyScale.X ?? 1f;
        if (!(escala > 1e-6f)) escala = 1f;
        var alto = 2f * camara.OrthographicSize * escala;
        camara.ProjectionMatrix = Matrix4x4.CreateOrthographicLeftHanded(alto * camara.Aspect, alto,
            Math.Max(camara.NearClipPlane, 1e-4f), Math.Max(camara.FarClipPlane, camara.NearClipPlane + 1e-3f));
    }
}
