namespace Zentrova.Engine.UI;

/// <summary>
/// Measures text for wrapping and overflow. The window backend implements it with the fonts it draws
/// with; headless the approximate measurer stands in. Sizes are in the same units as the font size.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a single line of text.</summary>
    float MeasureWidth(string text, int start, int length, float fontSize, FontStyle style);

    /// <summary>Distance between two baselines.</summary>
    float LineHeight(float fontSize);
}
