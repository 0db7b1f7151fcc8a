/*
 * Lays text out in two stages. Break splits the string at newlines and BreakParagraph wraps each
 * paragraph greedily; Layout then keeps the lines that fit and offsets each one by the anchor.
 * PreferredWidth runs just the first stage, with an infinite width so that nothing wraps. No state
 * is kept between calls.
 */
namespace Zentrova.Engine.UI;

/// <summary>Breaks text into lines for a rectangle, with alignment, wrapping and overflow.</summary>
public static class TextLayout
{
    public readonly record struct Result(IReadOnlyList<TextLine> Lines, float Width, float Height, float LineHeight, float FontSize);

    public static Result Layout(ITextMeasurer measurer, string text, float fontSize, FontStyle style, float lineSpacing,
        float width, float height, TextAnchor alignment, HorizontalWrapMode horizontal, VerticalWrapMode vertical)
    {
        var lineHeight = measurer.LineHeight(fontSize) * lineSpacing;
        var raw = Break(measurer, text, fontSize, style, horizontal == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity);
        var count = raw.Count;
        if (vertical == VerticalWrapMode.Truncate)
        {
            // The first line always shows: a label a little too short for its font still reads.
            var fit = lineHeight <= 0 ? count : (int)MathF.Floor((height + 0.001f) / lineHeight);
            // A height of 100 with a line height of 40 gives 2 lines. The 0.001 keeps a height of
            // exactly n lines from losing the last one to float rounding.
            count = Math.Min(count, Math.Max(fit, 1));
        }

        // Relies on TextAnchor being numbered row by row from the top left, three to a row: 5
        // gives column 2, row 1, so right and middle.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var blockHeight = count * lineHeight;
        // A block taller than the rectangle gets a negative top: 120 in a height of 100 starts at
        // -10 when centred and at -20 when bottom-aligned.
        var top = row switch { 0 => 0f, 1 => (height - blockHeight) / 2, _ => height - blockHeight };
        var lines = new TextLine[count];
        var maxWidth = 0f;
        for (var i = 0; i < count; i++)
        {
            var (s, w) = raw[i];
            // Covers kept lines only; truncated ones do not widen the result.
            maxWidth = MathF.Max(maxWidth, w);
            var x = column switch { 0 => 0f, 1 => (width - w) / 2, _ => width - w };
            lines[i] = new TextLine(s, x, top + i * lineHeight, w);
        }
        return new Result(lines, maxWidth, blockHeight, lineHeight, fontSize);
    }

    /// <summary>Width of the widest line without wrapping: the text's preferred width.</summary>
    public static float PreferredWidth(ITextMeasurer measurer, string text, float fontSize, FontStyle style)
    {
        var max = 0f;
        foreach (var (_, w) in Break(measurer, text, fontSize, style, float.PositiveInfinity)) max = MathF.Max(max, w);
        return max;
    }

    private static List<(string Text, float Width)> Break(ITextMeasurer m, string text, float size, FontStyle style, float maxWidth)
    {
        var lines = new List<(string, float)>();
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            // Drops the '\r' of a "\r\n" pair. The end > start test keeps the look-back inside
            // this paragraph.
            var paraEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(m, text, start, paraEnd, size, style, maxWidth, lines);
            // Tested after the paragraph is added, so empty text gives one empty line and "a\n"
            // gives two lines.
            if (nl < 0) break;
            start = nl + 1;
        }
        return lines;
    }

    private static void BreakParagraph(ITextMeasurer m, string text, int start, int end, float size, FontStyle style,
        float maxWidth, List<(string, float)> lines)
    {
        if (end <= start)
        {
            lines.Add(("", 0));
            return;
        }
        if (float.IsPositiveInfinity(maxWidth) || m.MeasureWidth(text, start, end - start, size, style) <= maxWidth)
        {
            // An unwrapped paragraph keeps its leading and trailing spaces, unlike the wrapped
            // lines below.
            lines.Add((text[start..end], m.MeasureWidth(text, start, end - start, size, style)));
            return;
        }

        var lineStart = start;
        while (lineStart < end && text[lineStart] == ' ') lineStart++;
        while (lineStart < end)
        {
            // Longest run of whole words that fits; a word wider than the line is broken by characters.
            // Widths add up per character, which is close enough for breaking; each line is measured whole afterwards.
            var lastBreak = -1;
            var i = lineStart;
            var fitEnd = lineStart;
            var width = 0f;
            while (i < end)
            {
                var w = width + m.MeasureWidth(text, i, 1, size, style);
                // The first character is accepted even when it is wider than the line; otherwise
                // the loop would never advance.
                if (w > maxWidth && i > lineStart) break;
                if (text[i] == ' ') lastBreak = i;
                width = w;
                i++;
                fitEnd = i;
            }
            int lineEnd, resume;
            // For "hello big world" with room for 7 characters, fitEnd is 7, inside "big", so the
            // line ends at the space at 5 and resumes at 6. With room for 9, the next character is
            // itself a space and the line ends there.
            if (fitEnd >= end) { lineEnd = end; resume = end; }
            else if (text[fitEnd] == ' ') { lineEnd = fitEnd; resume = fitEnd + 1; }
            else if (lastBreak >= lineStart && lastBreak > lineStart) { lineEnd = lastBreak; resume = lastBreak + 1; }
            else { lineEnd = Math.Max(fitEnd, lineStart + 1); resume = lineEnd; }

            var trimmed = lineEnd;
            while (trimmed > lineStart && text[trimmed - 1] == ' ') trimmed--;
            // Trailing spaces are left out of the width, so centred and right-aligned lines line
            // up by their visible text.
            lines.Add((text[lineStart..trimmed], m.MeasureWidth(text, lineStart, trimmed - lineStart, size, style)));
            lineStart = resume;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }
}
