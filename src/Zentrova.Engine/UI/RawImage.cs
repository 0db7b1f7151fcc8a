using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.Engine.UI;

/// <summary>A texture (a video frame, a render texture, a download) over the element's rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Part of the texture to show, normalised, v = 0 at the bottom.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(in UiDrawContext context, List<UiDrawItem> output)
    {
        var q = ScreenQuad(RectTransform.Rect);
        output.Add(new UiDrawItem
        {
            Source = this,
            Kind = UiDrawKind.Image,
            BottomLeft = q.BL, TopLeft = q.TL, TopRight = q.TR, BottomRight = q.BR,
            ScreenRect = q.Bounds,
            RotationDegrees = q.Rotation,
            Color = ResolvedColor(context),
            Clip = context.Clip,
            Texture = Texture,
            Uv = UvRect,
        });
    }
}
