using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ar;

/// <summary>
/// The centre-of-view reticle: its camera follows the AR camera, and the reticle sits where the
/// middle of the view meets the scene.
/// </summary>
public sealed class detectImage : Behaviour
{
    public Camera? PrincipalCamera;
    public Transform? visor;

    protected override void Update()
    {
        if (PrincipalCamera is null)
        {
            // The scene's main camera stands for the reference manager's AR camera.
            var principal = Camera.Main(World);
            if (principal is null || principal.GameObject == GameObject) return;
            PrincipalCamera = principal;
        }
        if (PrincipalCamera.IsDestroyed) return;
        Transform.SetPositionAndRotation(PrincipalCamera.Transform.Position, PrincipalCamera.Transform.Rotation);
    }

    protected override void FixedUpdate()
    {
        if (visor is null || GetComponent<Camera>() is not { } propia) return;
        var rayo = propia.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        if (World.Services.TryGet<PhysicsWorld>(out var fisica) && fisica is not null && fisica.Raycast(rayo, out var golpe))
            visor.Position = golpe.Point;
    }
}
