using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ar;

/// <summary>
/// Turns its object by dragging on its collider, and copies the turn onto the image-target object
/// that carries the content. A pinch in progress (see <see cref="ZoomScript"/>) holds the turning.
/// </summary>
public class MouseDrag : Behaviour, IColliderDragHandler
{
    public const float EscalaRestaurada = 1.2385f;

    public int RotVel = 20;
    public bool Puede = true;
    public bool LocalAxys;
    public bool liberar;
    public bool transferir = true;
    public GameObject? ImageTargetObj;

    protected override void Start() => World.DontDestroyOnLoad(GameObject);

    public void CanDrag(bool drag) => Puede = drag;

    public void RestoreData() => StartSequence(Restore());

    public void OnColliderDrag(PointerEventData eventData)
    {
        var entrada = World.GetInput();
        Girar(entrada.GetAxis("Mouse X"), entrada.GetAxis("Mouse Y"));
    }

    /// <summary>One drag step: pointer movement since the last frame, in the engine's pointer units.</summary>
    public void Girar(float dx, float dy)
    {
        if (Puede && liberar)
        {
            var arriba = ImageTargetObj?.Transform.Up ?? Vector3.UnitY;
            Rotar(arriba, -dx * RotVel);
            if (!LocalAxys && Camera.Main(World) is { } camara) Rotar(camara.Transform.Right, dy * RotVel);
        }
        Copiar();
    }

    private void Rotar(Vector3 eje, float grados)
    {
        if (eje.LengthSquared() < 1e-12f || grados == 0) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(eje), grados * MathF.PI / 180f);
        Transform.Rotation = Quaternion.Normalize(q * Transform.Rotation);
    }

    private void Copiar()
    {
        if (transferir && ImageTargetObj is not null) ImageTargetObj.Transform.LocalRotation = Transform.LocalRotation;
    }

    public IEnumerator<Wait> Restore()
    {
        Transform.LocalRotation = Quaternion.Identity;
        if (ImageTargetObj is not null)
        {
            ImageTargetObj.Transform.LocalScale = new Vector3(EscalaRestaurada);
            ImageTargetObj.Transform.LocalRotation = Quaternion.Identity;
            ImageTargetObj.Transform.LocalPosition = Vector3.Zero;
        }
        yield return Wait.EndOfFrame;
        Copiar();
    }
}
