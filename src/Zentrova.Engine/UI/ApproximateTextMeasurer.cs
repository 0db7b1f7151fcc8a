namespace Zentrova.Engine.UI;

/// <summary>
/// Fixed-ratio metrics close to a proportional sans font: narrow letters are half as wide as wide ones.
/// Used headless and until the window's fonts are loaded.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, int start, int length, float fontSize, FontStyle style)
    {
        var w = 0f;
        for (var i = start; i < start + length; i++) w += Advance(text[i]);
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic) w *= 1.08f;
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float Advance(char c) => c switch
    {
        ' ' => 0.28f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.26f,
        'f' or 't' or 'r' => 0.36f,
        'm' or 'w' or 'M' or 'W' => 0.84f,
        >= 'A' and <= 'Z' => 0.66f,
        >= '0' and <= '9' => 0.56f,
        _ => 0.54f,
    };
}
