using System.Numerics;
using Zentrova.Engine.AR;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// Makes every camera that carries an <see cref="ArCamera"/> show the feed: the feed picture as its
/// background, cropped to fill the camera's viewport (mirrored in face mode), and a projection made from
/// the feed's intrinsics with the same crop, so drawn content, screen rays and the picture agree.
/// Runs early in the input phase, after the AR session took over the newest frame and before
/// pointer events cast rays.
/// </summary>
public sealed class ArCameraSystem : IFrameSystem
{
    public FramePhase Phases => FramePhase.Input | FramePhase.Render;

    public int Order => -90;

    public void Run(World world, FramePhase phase)
    {
        foreach (var cam in RenderRegistry.Of(world).Cameras)
            if (cam.GameObject.GetComponent<ArCamera>() is { IsActiveAndEnabled: true } ar)
                Apply(cam, ar);
    }

    public static void Apply(Camera cam, ArCamera ar)
    {
        var k = ar.Intrinsics;
        cam.BackgroundTexture = ar.BackgroundTexture;
        var feedAspect = (float)k.Width / Math.Max(1, k.Height);
        var viewAspect = cam.Aspect;
        var uv = Crop(feedAspect, viewAspect);
        // Mirror like a selfie view in face mode.
        cam.BackgroundUvRect = ar.Mirror ? new Rect(uv.X + uv.Width, uv.Y, -uv.Width, uv.Height) : uv;
        cam.ProjectionMatrix = Projection(ArCamera.ProjectionFrom(k, Math.Max(1e-3f, cam.NearClipPlane), cam.FarClipPlane), uv, ar.Mirror);
    }

    /// <summary>The part of a picture of <paramref name="pictureAspect"/> that fills a view of <paramref name="viewAspect"/> (centred).</summary>
    public static Rect Crop(float pictureAspect, float viewAspect)
    {
        if (viewAspect < pictureAspect)
        {
            var w = viewAspect / pictureAspect;
            return new Rect((1 - w) / 2, 0, w, 1);
        }
        var h = pictureAspect / viewAspect;
        return new Rect(0, (1 - h) / 2, 1, h);
    }

    /// <summary>
    /// The feed projection (clip depth −1..1) as this engine's cameras use it (depth 0..1), zoomed to the
    /// cropped part of the picture.
    /// </summary>
    public static Matrix4x4 Projection(Matrix4x4 feedProjection, Rect crop, bool mirror)
    {
        var depth = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0.5f, 1);
        // The crop's centre moves to the view's centre and its extent to the view's edges.
        var cx = (crop.X + crop.Width / 2) * 2 - 1;
        var cy = (crop.Y + crop.Height / 2) * 2 - 1;
        var sx = 1 / crop.Width * (mirror ? -1 : 1);
        var sy = 1 / crop.Height;
        var zoom = new Matrix4x4(sx, 0, 0, 0, 0, sy, 0, 0, 0, 0, 1, 0, -cx * sx, -cy * sy, 0, 1);
        return feedProjection * depth * zoom;
    }
}
