using System.Numerics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// Root of a UI tree drawn over the screen. Its rectangle covers the screen; canvas units are scaled
/// from a 1080 x 1920 reference, blending the width and height ratios (halfway by default), so a
/// layout made for the reference keeps its proportions on other windows. World space under the canvas
/// is screen pixels, origin bottom-left, y up. Must sit on an object with a rectangle transform.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    private float _match = 0.5f;

    internal override void OnAttachedInternal()
    {
        base.OnAttachedInternal();
        RectTransforms.Ensure(this);
    }

    /// <summary>Canvases draw in increasing order; later ones are on top and take pointer hits first.</summary>
    public int SortingOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            if (!(value.X > 0 && value.Y > 0))
                throw new ArgumentOutOfRangeException(nameof(value), $"Reference resolution must be positive, got {value}.");
            _reference = value;
        }
    }

    private Vector2 _reference = DefaultReferenceResolution;

    /// <summary>0 scales by width only, 1 by height only, values in between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Used when <see cref="ScaleMode"/> is constant pixel size.</summary>
    public float ManualScaleFactor
    {
        get => _manual;
        set => _manual = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Scale factor must be positive.");
    }

    private float _manual = 1f;

    /// <summary>Screen pixels per canvas unit, as last applied.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{GameObject.Name}' needs a rectangle transform.");

    /// <summary>True when no canvas sits above this one; nested canvases belong to their root.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) return false;
            return true;
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size => RectTransform.Size;

    internal int Order { get; set; }

    /// <summary>The scale for a screen of the given size.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ManualScaleFactor;
        var rw = MathF.Log2(width / ReferenceResolution.X);
        var rh = MathF.Log2(height / ReferenceResolution.Y);
        return MathF.Pow(2, rw + (rh - rw) * _match);
    }

    /// <summary>Fits the root rectangle to the screen.</summary>
    internal void FitToScreen(int width, int height)
    {
        var rt = RectTransform;
        var s = ComputeScaleFactor(width, height);
        ScaleFactor = s;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width / s, height / s);
        if (rt.LocalScale != new Vector3(s, s, s)) rt.LocalScale = new Vector3(s, s, s);
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        rt.AnchoredPosition = new Vector2(width / 2f, height / 2f);
    }

    protected override void OnEnable() => CanvasUpdateSystem.For(World).Register(this);

    protected override void OnDisable() => CanvasUpdateSystem.For(World).Unregister(this);
}
