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
        output.Add(QuadItem(UiDrawKind.Image, q, ResolvedColor(context), context) with
        {
            Texture = Texture,
            Uv = UvRect,
        });
    }
}
