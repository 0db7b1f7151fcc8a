using Zentrova.Engine.Runtime;
using System.Numerics;
using Zentrova.Engine.Input;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// A view into the scene. Space is left-handed, Y up, +Z forward. Matrices follow System.Numerics'
/// row-vector order (<c>clip = Vector4.Transform(worldPoint, ViewMatrix * ProjectionMatrix)</c>), and the
/// projection maps the visible depth range to NDC z 0 (near) .. 1 (far). Screen points are in pixels with
/// the origin at the bottom-left, as touches are.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private Matrix4x4? _projectionOverride;
    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float? _aspectOverride;

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1e-3f, 179f);
    }

    /// <summary>Half the vertical extent of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; a later camera draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set: objects on layer i are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Normalised viewport on the screen or target texture (0..1, origin bottom-left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>When set the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// A picture drawn behind everything this camera renders, filling its viewport (the AR camera's feed).
    /// <see cref="BackgroundUvRect"/> selects the part of the texture shown (0..1, origin bottom-left).
    /// </summary>
    public Texture? BackgroundTexture { get; set; }
    public Rect BackgroundUvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Width over height; follows the viewport unless set.</summary>
    public float Aspect
    {
        get => _aspectOverride ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspectOverride = value;
    }

    public void ResetAspect() => _aspectOverride = null;

    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            return new Rect(Rect.X * w, Rect.Y * h, Rect.Width * w, Rect.Height * h);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));

    /// <summary>Replaces the computed projection, e.g. with one made from a physical camera's intrinsics.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projectionOverride ?? ComputeProjection();
        set => _projectionOverride = value;
    }

    public bool HasProjectionOverride => _projectionOverride.HasValue;

    public void ResetProjectionMatrix() => _projectionOverride = null;

    /// <summary>World to camera space (camera at the origin looking down +Z, scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>The enabled, active camera tagged "MainCamera" (lowest depth first), or null.</summary>
    public static Camera? Main(World world)
    {
        // Asked for every frame (pointer rays): a loop, with no allocation. Equal depths keep the registry's order.
        var cameras = RenderRegistry.Of(world).Cameras;
        Camera? best = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsRendering || c.GameObject.Tag != MainCameraTag) continue;
            if (best is null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    /// <summary>This camera as a source of rays, made once (pointers and ray casts ask for it every frame).</summary>
    internal Physics.CameraRaySource RaySource => _raySource ??= new Physics.CameraRaySource(this);

    private Physics.CameraRaySource? _raySource;

    /// <summary>Every camera that currently renders, in drawing order (equal depths in the registry's order).</summary>
    public static IReadOnlyList<Camera> AllCameras(World world)
    {
        var result = new List<Camera>(RenderRegistry.Of(world).Cameras.Count);
        AllCameras(world, result);
        return result;
    }

    /// <summary>As <see cref="AllCameras(World)"/>, into a list the caller keeps (cleared first), for use every frame.</summary>
    public static void AllCameras(World world, List<Camera> result)
    {
        var cameras = RenderRegistry.Of(world).Cameras;
        result.Clear();
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsRendering) continue;
            // Insertion keeps it stable, as OrderBy was; there are a handful of cameras.
            var at = result.Count;
            while (at > 0 && result[at - 1].Depth > c.Depth) at--;
            result.Insert(at, c);
        }
    }

    public bool IsRendering => Enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    public bool Culls(GameObject obj) => (CullingMask & (1 << (obj.Layer & 31))) == 0;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var depth = Vector3.Transform(world, ViewMatrix).Z;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, depth);
    }

    /// <summary>Pixel position (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var ndc = new Vector2(viewport.X * 2f - 1f, viewport.Y * 2f - 1f);
        if (!Matrix4x4.Invert(ViewProjectionMatrix, out var inv)) return new Ray(Transform.Position, Transform.Forward);
        var near = Unproject(new Vector4(ndc, 0f, 1f), inv);
        var far = Unproject(new Vector4(ndc, 1f, 1f), inv);
        return new Ray(near, far - near);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ViewportPointToRay(new Vector2(viewport.X, viewport.Y));

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        var r = PixelRect;
        return new Vector2((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height);
    }

    /// <summary>The world point under a pixel at <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        if (MathF.Abs(along) < 1e-6f) return ray.Origin;
        // The ray starts on the near plane; move it to the requested depth along the view direction.
        var originDepth = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.GetPoint((screen.Z - originDepth) / along);
    }

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    protected override void OnDestroy() => RenderRegistry.Of(World).Remove(this);

    private Matrix4x4 ComputeProjection()
    {
        var near = Math.Max(NearClipPlane, 1e-5f);
        var far = Math.Max(FarClipPlane, near + 1e-3f);
        if (Orthographic)
        {
            var h = 2f * OrthographicSize;
            return Matrix4x4.CreateOrthographicLeftHanded(h * Aspect, h, near, far);
        }
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathF.PI / 180f, Aspect, near, far);
    }

    private (float W, float H) TargetSize()
    {
        if (TargetTexture is { } t) return (t.Width, t.Height);
        if (World.Services.TryGet<Screen>(out var screen) && screen is not null) return (screen.Width, screen.Height);
        return (Screen.DefaultWidth, Screen.DefaultHeight);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverseViewProjection)
    {
        var p = Vector4.Transform(ndc, inverseViewProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
