namespace Zentrova.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Canvas units are scaled so the reference resolution fits the screen (width and height blended).</summary>
    ScaleWithScreenSize,
    /// <summary>One canvas unit is one pixel times the scale factor set by hand.</summary>
    ConstantPixelSize,
}
