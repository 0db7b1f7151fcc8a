using System.Numerics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.AR;

/// <summary>
/// The AR camera: the renderer draws <see cref="BackgroundTexture"/> behind the scene and renders the
/// scene from this object's transform with <see cref="VerticalFieldOfView"/> (or the full
/// <see cref="GetProjectionMatrix"/>) so content lines up with the picture. A camera in face mode
/// switches the face search on while it is active.
/// </summary>
public sealed class ArCamera : Behaviour
{
    public ArCameraMode Mode { get; set; } = ArCameraMode.World;

    public ArSession Session => ArSession.Of(World);

    public Texture2D BackgroundTexture => Session.BackgroundTexture;

    public CameraIntrinsics Intrinsics => Session.Intrinsics;

    /// <summary>Vertical field of view of the feed, degrees.</summary>
    public float VerticalFieldOfView => (float)Intrinsics.VerticalFovDegrees;

    /// <summary>Width over height of the feed's picture.</summary>
    public float Aspect => (float)Intrinsics.Width / Intrinsics.Height;

    /// <summary>Whether the face camera mirrors the picture like a selfie view.</summary>
    public bool Mirror => Mode == ArCameraMode.Face;

    protected override void OnEnable() => Session.Register(this);

    protected override void OnDisable() => Session.Unregister(this);

    protected override void OnDestroy() => Session.Unregister(this);

    /// <summary>
    /// Perspective projection of the feed's pinhole model, principal point included, for a camera
    /// looking along +z with y up. Row-vector convention (<c>clip = view * M</c>), clip depth -1..1.
    /// </summary>
    public Matrix4x4 GetProjectionMatrix(float near = 0.01f, float far = 100f) => ProjectionFrom(Intrinsics, near, far);

    public static Matrix4x4 ProjectionFrom(CameraIntrinsics k, float near, float far)
    {
        if (!(near > 0) || !(far > near)) throw new ArgumentOutOfRangeException(nameof(near), "need 0 < near < far");
        // Pixel centres at integers: the picture spans -0.5 .. W-0.5.
        var sx = (float)(2 * k.Fx / k.Width);
        var sy = (float)(2 * k.Fy / k.Height);
        var ox = (float)(1 - 2 * (k.Cx) / k.Width);   // principal point offset, NDC
        var oy = (float)(2 * (k.Cy) / k.Height - 1);
        var a = (far + near) / (far - near);
        var b = -2 * far * near / (far - near);
        // x_ndc = (sx x - ox z) / z ; y_ndc = (sy y - oy z) / z ; w = z
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            -ox, -oy, a, 1,
            0, 0, b, 0);
    }
}
