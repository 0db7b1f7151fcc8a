namespace Zentrova.Engine.UI;

/// <summary>
/// A rectangular clip that, unlike <see cref="RectMask2D"/>, can hide its own graphic while still clipping
/// the children to its rectangle.
/// </summary>
public sealed class Mask : RectMask2D
{
    public bool ShowMaskGraphic { get; set; } = true;
}
