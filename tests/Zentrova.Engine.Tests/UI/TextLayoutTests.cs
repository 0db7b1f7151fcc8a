/*
 * Checks wrapping, truncation and alignment of laid-out text against a fake font with fixed
 * character widths, so the expected positions can be worked out by hand.
 */
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character one unit wide per unit of font size; lines 1.2 high.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Width depends on the character count alone: "uno dos" has 7 characters and measures 70
        /// at size 10.
        /// </summary>
        public float MeasureWidth(string text, int start, int length, float fontSize, FontStyle style) => length * fontSize;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    private static readonly MonoMeasurer Mono = new();

    /// <summary>
    /// At font size 1 the width limit equals a number of characters. The rows cover a break at a
    /// space, a word longer than the line, an empty line that must survive, and surplus spaces that
    /// are dropped at line ends.
    /// </summary>
    [Theory]
    [InlineData("uno dos tres", 7, new[] { "uno dos", "tres" })]
    [InlineData("supercalifragilistico", 8, new[] { "supercal", "ifragili", "stico" })]
    [InlineData("a\n\nb", 10, new[] { "a", "", "b" })]
    [InlineData("  espacios   al final  ", 9, new[] { "espacios", "al final" })]
    public void Wraps_at_words_and_breaks_long_words(string text, float width, string[] expected)
    {
        var result = TextLayout.Layout(Mono, text, 1, FontStyle.Normal, 1, width, 100, TextAnchor.UpperLeft,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow);
        Assert.Equal(expected, result.Lines.Select(l => l.Text));
        Assert.All(result.Lines, l => Assert.True(l.Width <= width));
    }

    [Fact]
    public void Truncates_lines_that_do_not_fit_and_aligns_the_block()
    {
        var result = TextLayout.Layout(Mono, "uno dos tres cuatro", 10, FontStyle.Normal, 1, 80, 30, TextAnchor.LowerRight,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate);
        // Wrapping gives three lines of height 12, together 36. Two of them, 24, fit into 30, so
        // "cuatro" is dropped.
        Assert.Equal(["uno dos", "tres"], result.Lines.Select(l => l.Text));
        Assert.Equal(80 - 70, result.Lines[0].X);
        Assert.Equal(30 - 24, result.Lines[0].Y, 3);

        var overflow = TextLayout.Layout(Mono, "uno dos tres cuatro", 10, FontStyle.Normal, 1, 80, 30, TextAnchor.MiddleCenter,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate);
        // Without wrapping the 19 characters stay on one line of 190. Centred in 80, it starts at
        // -55, so a negative X is valid.
        Assert.Equal(190, Assert.Single(overflow.Lines).Width);
        Assert.Equal((80 - 190) / 2f, overflow.Lines[0].X);
    }

    [Fact]
    public void A_rectangle_too_short_for_one_line_still_shows_the_first_line()
    {
        // One line is 48 high and the rectangle is 30, yet truncation must keep at least one line.
        var result = TextLayout.Layout(Mono, "uno dos", 40, FontStyle.Normal, 1, 1000, 30, TextAnchor.MiddleLeft,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate);
        Assert.Equal("uno dos", Assert.Single(result.Lines).Text);
    }
}
