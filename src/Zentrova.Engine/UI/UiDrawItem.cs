using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.Engine.UI;

/// <summary>
/// One thing to draw, fully resolved: screen positions in pixels with the origin at the bottom left
/// and y up, colour with every canvas-group alpha and tint applied, and the clip rectangle of the masks
/// and scroll viewports above it. The renderer needs nothing else from the element. A value, so a
/// frame's draw list lives in one reused list without an allocation per item.
/// </summary>
public record struct UiDrawItem
{
    public UiDrawItem() { }

    public required Graphic Source { get; init; }
    public UiDrawKind Kind { get; init; }

    /// <summary>Quad corners on screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2 BottomLeft { get; init; }
    public Vector2 TopLeft { get; init; }
    public Vector2 TopRight { get; init; }
    public Vector2 BottomRight { get; init; }

    /// <summary>Axis-aligned bounds of the quad on screen.</summary>
    public Rect ScreenRect { get; init; }

    /// <summary>Rotation of the quad about the screen's viewing axis, degrees counter-clockwise.</summary>
    public float RotationDegrees { get; init; }

    public Color Color { get; init; }

    /// <summary>Screen rectangle outside which nothing of this item shows; null when unclipped.</summary>
    public Rect? Clip { get; init; }

    // Image

    /// <summary>The picture: a sprite's texture (or a raw image's texture); null draws a flat rectangle.</summary>
    public Texture? Texture { get; init; }

    /// <summary>Part of the texture to show, normalised 0..1 with v = 0 at the texture's bottom row.</summary>
    public Rect Uv { get; init; } = new(0, 0, 1, 1);

    /// <summary>Corner radius in pixels of a flat rectangle.</summary>
    public float CornerRadius { get; init; }

    /// <summary>Radial fills are left to the renderer; horizontal and vertical fills are already in the quad and UV.</summary>
    public ImageFillMethod RadialFill { get; init; } = ImageFillMethod.Horizontal;
    public float FillAmount { get; init; } = 1f;
    public int FillOrigin { get; init; }
    public bool FillClockwise { get; init; } = true;

    // Text

    public string? Text { get; init; }
    public float FontSize { get; init; }
    public FontStyle FontStyle { get; init; }

    /// <summary>Font name asked for by the text; null for the default font.</summary>
    public string? Font { get; init; }
    public TextAnchor Alignment { get; init; }

    /// <summary>Lines with their top-left corners on screen (y up: the line's top edge) in pixels.</summary>
    /// <summary>The text's own list, refilled each frame: read it within the frame it was collected in.</summary>
    public IReadOnlyList<UiScreenTextLine> Lines { get; init; } = Array.Empty<UiScreenTextLine>();

    public float LineHeight { get; init; }
}
