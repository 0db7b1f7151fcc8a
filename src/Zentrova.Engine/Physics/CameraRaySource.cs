using System.Numerics;
using Zentrova.Engine.Rendering;

namespace Zentrova.Engine.Physics;

/// <summary>A rendering camera as a source of screen and viewport rays.</summary>
public sealed class CameraRaySource(Camera camera) : IScreenRaySource
{
    public Camera Camera { get; } = camera;

    public Ray ScreenPointToRay(Vector2 screenPoint) => Camera.ScreenPointToRay(screenPoint);
    public Ray ViewportPointToRay(Vector2 viewportPoint) => Camera.ViewportPointToRay(viewportPoint);
}
