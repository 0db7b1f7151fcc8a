/*
 * Checks that quantizing a whole block of descriptors at once gives the same words, in the same
 * order, as walking the vocabulary tree for one descriptor at a time. Both tests train a small
 * tree on generated descriptors, quantize others and read the result as a row of fixed length per
 * descriptor, filled up with -1.
 */
using Zentrova.Vision.Recognition;

namespace Zentrova.Vision.Tests.Recognition;

public sealed class VisualVocabularyTests
{
    /// <summary>
    /// Descriptors in loose clusters, as ORB's are: the tree splits unevenly, so leaves sit at several
    /// depths, and many children lie at equal distances from a query (the order of ties matters).
    /// </summary>
    private static byte[] Descriptors(int count, int seed)
    {
        var rng = new Random(seed);
        var centres = new byte[64 * Hamming.DescriptorBytes];
        rng.NextBytes(centres);
        var data = new byte[count * Hamming.DescriptorBytes];
        for (var i = 0; i < count; i++)
        {
            var d = data.AsSpan(i * Hamming.DescriptorBytes, Hamming.DescriptorBytes);
            centres.AsSpan(rng.Next(64) * Hamming.DescriptorBytes, Hamming.DescriptorBytes).CopyTo(d);
            // Flips up to 59 bits of the copied centre. A bit drawn twice flips back, so the real
            // distance may be smaller.
            for (var flip = rng.Next(0, 60); flip > 0; flip--)
            {
                // Bit 13, for example, is bit 5 of byte 1.
                var bit = rng.Next(256);
                d[bit / 8] ^= (byte)(1 << (bit % 8));
            }
        }
        return data;
    }

    [Theory]
    [InlineData(32, 6, 6, 2001)]
    [InlineData(32, 8, 3, 300)]
    [InlineData(32, 1, 1, 77)]
    [InlineData(16, 6, 6, 513)]
    [InlineData(32, 6, 6, 5)]
    public void A_snapshot_walked_side_by_side_gets_the_words_of_the_plain_walk(int descriptorBytes, int per, int expand, int count)
    {
        var vocabulary = VisualVocabulary.Train(Descriptors(30_000, 1), branching: 10, depth: 4, descriptorBytes: descriptorBytes);
        var query = Hamming.AsWords(Descriptors(count, 2));
        var words = new int[count * per];
        // A value that is neither a word nor the -1 filler, so a slot the call failed to write
        // shows up.
        words.AsSpan().Fill(int.MinValue);

        vocabulary.QuantizeNearestAll(query, count, words, per, expand);

        var near = new int[per];
        for (var i = 0; i < count; i++)
        {
            var found = vocabulary.QuantizeNearest(query.Slice(i * Hamming.Words, Hamming.Words), near, expand);
            // The plain walk returns how many words it found; the rest of the row must be -1.
            var expected = near.Take(found).Concat(Enumerable.Repeat(-1, per - found)).ToArray();
            Assert.Equal(expected, words.AsSpan(i * per, per).ToArray());
        }
    }

    /// <summary>
    /// Five descriptors are too few to split, so the root is the only leaf: word 0, then five
    /// fillers.
    /// </summary>
    [Fact]
    public void A_tree_of_one_leaf_gives_its_one_word_to_every_descriptor()
    {
        var vocabulary = VisualVocabulary.Train(Descriptors(5, 3), branching: 10, depth: 4);
        var query = Hamming.AsWords(Descriptors(3, 4));
        var words = new int[3 * 6];

        vocabulary.QuantizeNearestAll(query, 3, words, 6, 6);

        Assert.Equal(1, vocabulary.WordCount);
        for (var i = 0; i < 3; i++) Assert.Equal([0, -1, -1, -1, -1, -1], words.AsSpan(i * 6, 6).ToArray());
    }
}
