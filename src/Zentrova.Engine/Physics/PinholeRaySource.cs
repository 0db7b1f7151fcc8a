using System.Numerics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Physics;

/// <summary>
/// Rays of a pinhole camera placed by a transform (looking along its +Z, y up), with a vertical field
/// of view and the screen's aspect, or an orthographic one of a given half height.
/// </summary>
public sealed class PinholeRaySource : IScreenRaySource
{
    private readonly Transform _transform;
    private readonly Func<(int Width, int Height)> _screen;

    public PinholeRaySource(Transform transform, Func<(int Width, int Height)> screen)
    {
        _transform = transform;
        _screen = screen;
    }

    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var (w, h) = _screen();
        return ViewportPointToRay(new Vector2(w > 0 ? screenPoint.X / w : 0.5f, h > 0 ? screenPoint.Y / h : 0.5f));
    }

    public Ray ViewportPointToRay(Vector2 viewportPoint)
    {
        var (w, h) = _screen();
        var aspect = h > 0 ? (float)w / h : 1f;
        var x = viewportPoint.X * 2 - 1;
        var y = viewportPoint.Y * 2 - 1;
        var rotation = _transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (Orthographic)
        {
            var origin = _transform.Position + right * (x * OrthographicSize * aspect) + up * (y * OrthographicSize);
            return new Ray(origin, forward);
        }
        var tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Ray(_transform.Position, forward + right * (x * tan * aspect) + up * (y * tan));
    }
}
