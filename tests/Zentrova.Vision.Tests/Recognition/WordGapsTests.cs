/*
 * Checks that ascending word lists, empty and repeating ones included, survive encoding and
 * decoding, and that other lists are refused.
 */
using Zentrova.Vision.Recognition;

namespace Zentrova.Vision.Tests.Recognition;

public sealed class WordGapsTests
{
    /// <summary>
    /// In the third row the gaps are 65,534, 65,535, 0 and 65,536.
    /// </summary>
    public static TheoryData<int[]> Runs => new()
    {
        Array.Empty<int>(),
        new[] { 0, 0, 0, 7 },
        // Gaps at and around the widest one a single value holds, and a first word past it.
        new[] { 65_534, 131_068, 196_603, 196_603, 262_139 },
        new[] { 65_535, 65_536, 900_000, 900_001, 2_000_000_000 },
        new[] { 3, 70_000, 70_000, 70_001, 535_000 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Ascending_words_come_back_as_they_went_in(int[] words)
    {
        var gaps = WordGaps.Encode(words);
        var back = new int[words.Length];
        WordGaps.Decode(gaps, back);
        Assert.Equal(words, back);
    }

    /// <summary>
    /// Equal neighbours are allowed, but a falling word or a negative first one throws.
    /// </summary>
    [Fact]
    public void Words_out_of_order_are_refused()
    {
        Assert.Throws<ArgumentException>(() => WordGaps.Encode([5, 4]));
        Assert.Throws<ArgumentException>(() => WordGaps.Encode([-1]));
    }
}
