using Zentrova.App.Ar;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;

namespace Zentrova.App.Scenes;

/// <summary>
/// The gestures on the AR content: "TransformIn" follows the content and takes the drags (turn) and
/// pinches (scale) on it, copying the turn onto the object that carries the content; that object
/// turns and scales with one finger in motion tracking.
/// </summary>
public static class Gestos
{
    /// <summary>Radius of the drag target around the content, in metres: about the card's size.</summary>
    public const float RadioArrastre = 0.12f;

    public static void Instalar(GameObject? transformIn, GameObject contenido)
    {
        if (transformIn is null) return;
        var collider = transformIn.GetComponent<SphereCollider>() ?? transformIn.AddComponent<SphereCollider>();
        collider.Radius = RadioArrastre;
        transformIn.AddComponent<CopyPos>().Target = contenido.Transform;
        var drag = transformIn.AddComponent<MouseDrag>();
        drag.ImageTargetObj = contenido;
        transformIn.AddComponent<ZoomScript>();
        contenido.AddComponent<ControlSlamRotScale>();
    }
}
