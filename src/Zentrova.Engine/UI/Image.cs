/*
 * Emits at most one draw item per Populate call, after shaping the rectangle and texture range.
 * Aspect fitting comes first, so a partial fill is measured on the fitted rectangle. Horizontal
 * and vertical fills cut the rectangle and its UVs together, while a radial fill keeps both whole
 * and passes its fraction on in the item. The sprite also supplies the preferred size that layout
 * reads.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.Engine.UI;

/// <summary>
/// A sprite (or a flat rectangle when there is none) stretched over the element's rectangle, tinted by
/// its colour; optionally filled part-way, horizontally, vertically or radially.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        // A different sprite can change the preferred size, so layout is marked dirty; assigning
        // the same one costs nothing.
        set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetLayoutDirty(); }
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.Horizontal;

    /// <summary>0..1; only used when <see cref="Type"/> is filled.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // NaN is turned into 0 first because Math.Clamp would let it through.
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's proportions inside the rectangle (centred, letterboxed).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounded corners for a flat rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sets the rectangle's size to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        // Without a sprite the native size is zero, so returning here keeps the current size.
        if (_sprite is null) return;
        RectTransform.SizeDelta = NativeSize;
    }

    /// <summary>
    /// A sprite 64 pixels wide at 200 pixels per unit gives 64 * 100 / 200 = 32 canvas units.
    /// </summary>
    private Vector2 NativeSize => _sprite is null ? Vector2.Zero
        : new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) * (100f / _sprite.PixelsPerUnit);

    protected internal override void Populate(in UiDrawContext context, List<UiDrawItem> output)
    {
        var rect = RectTransform.Rect;
        // The height checks keep the two aspect divisions below from dividing by zero.
        if (PreserveAspect && _sprite is not null && _sprite.Rect.Height > 0 && rect.Height > 0)
        {
            var spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
            var rectAspect = rect.Width / rect.Height;
            // The wider shape is limited by width: a 200x100 sprite in a 100x100 rectangle becomes
            // 100x50, moved up by 25.
            if (spriteAspect > rectAspect)
            {
                var h = rect.Width / spriteAspect;
                rect = new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
            }
            else
            {
                var w = rect.Height * spriteAspect;
                rect = new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
            }
        }

        // With no sprite the full 0..1 range is used.
        var (uvMin, uvMax) = _sprite?.Uv ?? (Vector2.Zero, Vector2.One);
        var radial = false;
        if (Type == ImageType.Filled)
        {
            // An empty fill adds no item at all; a full one matches no trimming case and is drawn
            // whole.
            if (_fillAmount <= 0f) return;
            switch (FillMethod)
            {
                case ImageFillMethod.Horizontal when _fillAmount < 1f:
                {
                    // Rectangle and UVs shrink by the same fraction, so the picture is cut rather
                    // than squeezed. At 0.25 from the right, a width of 200 becomes 50, starting
                    // 150 further along, with the last quarter of the u range.
                    var w = rect.Width * _fillAmount;
                    var du = (uvMax.X - uvMin.X) * _fillAmount;
                    if (FillOrigin == 1)
                    {
                        rect = new Rect(rect.X + rect.Width - w, rect.Y, w, rect.Height);
                        uvMin.X = uvMax.X - du;
                    }
                    else
                    {
                        rect = rect with { Width = w };
                        uvMax.X = uvMin.X + du;
                    }
                    break;
                }
                case ImageFillMethod.Vertical when _fillAmount < 1f:
                {
                    var h = rect.Height * _fillAmount;
                    var dv = (uvMax.Y - uvMin.Y) * _fillAmount;
                    if (FillOrigin == 1)
                    {
                        // Y grows upwards, so filling from the top moves the lower edge up and
                        // keeps the upper part of the v range.
                        rect = new Rect(rect.X, rect.Y + rect.Height - h, rect.Width, h);
                        uvMin.Y = uvMax.Y - dv;
                    }
                    else
                    {
                        rect = rect with { Height = h };
                        uvMax.Y = uvMin.Y + dv;
                    }
                    break;
                }
                case ImageFillMethod.Radial360:
                    radial = _fillAmount < 1f;
                    break;
            }
        }

        // Taken after fitting and trimming, so the quad covers just the part that remains.
        var q = ScreenQuad(rect);
        output.Add(QuadItem(UiDrawKind.Image, q, ResolvedColor(context), context) with
        {
            Texture = _sprite?.Texture,
            Uv = Rect.MinMaxRect(uvMin.X, uvMin.Y, uvMax.X, uvMax.Y),
            CornerRadius = CornerRadius * ScreenScale(q, rect),
            RadialFill = radial ? ImageFillMethod.Radial360 : ImageFillMethod.Horizontal,
            FillAmount = radial ? _fillAmount : 1f,
            FillOrigin = FillOrigin,
            FillClockwise = FillClockwise,
        });
    }

    /// <summary>
    /// Divides the bottom edge's length on screen by its local width to convert the corner radius:
    /// 100 units drawn 150 long give 1.5, so a radius of 8 becomes 12. A zero width gives 1.
    /// </summary>
    private static float ScreenScale((Vector2 BL, Vector2 TL, Vector2 TR, Vector2 BR, Rect Bounds, float Rotation) q, Rect local) =>
        local.Width > 0 ? Vector2.Distance(q.BL, q.BR) / local.Width : 1f;

    public float MinWidth => 0;
    public float PreferredWidth => NativeSize.X;
    /// <summary>
    /// Negative means no opinion: LayoutUtility skips it and uses another component's value or 0.
    /// </summary>
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleHeight => -1;
    /// <summary>
    /// Below LayoutElement's default of 1, so that component's non-negative sizes win.
    /// </summary>
    public int LayoutPriority => 0;
}
