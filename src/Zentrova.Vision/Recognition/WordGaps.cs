namespace Zentrova.Vision.Recognition;

/// <summary>
/// An ascending run of word ids held as the gap from the word before (the first from 0): a gap below
/// <see cref="ushort.MaxValue"/> takes one value, a wider one that mark and the word itself in two more.
/// </summary>
internal static class WordGaps
{
    private const ushort Wide = ushort.MaxValue;

    public static ushort[] Encode(ReadOnlySpan<int> words)
    {
        var wide = 0;
        for (var k = 0; k < words.Length; k++)
        {
            var gap = (long)words[k] - (k == 0 ? 0 : words[k - 1]);
            if (gap < 0 || words[k] < 0) throw new ArgumentException("words must be ascending and not negative", nameof(words));
            if (gap >= Wide) wide++;
        }
        var gaps = new ushort[words.Length + 2 * wide];
        var at = 0;
        for (var k = 0; k < words.Length; k++)
        {
            var gap = words[k] - (k == 0 ? 0 : words[k - 1]);
            if (gap >= Wide)
            {
                gaps[at++] = Wide;
                gaps[at++] = (ushort)(words[k] >> 16);
                gaps[at++] = (ushort)words[k];
            }
            else gaps[at++] = (ushort)gap;
        }
        return gaps;
    }

    /// <summary>Writes the words back into <paramref name="words"/>, which holds exactly as many as were encoded.</summary>
    public static void Decode(ushort[] gaps, Span<int> words)
    {
        var w = 0;
        var at = 0;
        for (var k = 0; k < words.Length; k++)
        {
            var gap = gaps[at++];
            if (gap == Wide)
            {
                w = gaps[at] << 16 | gaps[at + 1];
                at += 2;
            }
            else w += gap;
            words[k] = w;
        }
        if (at != gaps.Length) throw new InvalidOperationException("word gaps do not hold that many words");
    }
}
