using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;

namespace Zentrova.App.Vr;

/// <summary>Two-finger pinch on the VR camera: closing the fingers widens the view, opening them narrows it.</summary>
public class ZoomVrFov : Behaviour
{
    public const float MinFov = 23f;
    public const float MaxFov = 100f;

    public float perspectiveZoomSpeed = 0.5f;
    public float orthoZoomSpeed = 0.5f;
    public Camera? camera;

    protected override void Start() => camera = GetComponent<Camera>();

    protected override void Update()
    {
        var entrada = World.GetInput();
        if (camera is null || entrada.TouchCount != 2) return;
        var t0 = entrada.GetTouch(0);
        var t1 = entrada.GetTouch(1);
        var dp = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        var dc = Vector2.Distance(t0.Position, t1.Position);
        Aplicar(dp - dc);
    }

    /// <summary>A pinch whose fingers came <paramref name="cambio"/> pixels closer (negative: further apart).</summary>
    public void Aplicar(float cambio)
    {
        if (camera is null) return;
        if (camera.Orthographic)
            camera.OrthographicSize = MathF.Max(camera.OrthographicSize + cambio * orthoZoomSpeed, 0.1f);
        else
            camera.FieldOfView = Math.Clamp(camera.FieldOfView + cambio * perspectiveZoomSpeed, MinFov, MaxFov);
    }
}
