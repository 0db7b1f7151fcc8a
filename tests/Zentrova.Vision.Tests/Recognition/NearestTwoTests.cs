using System.Numerics;
using System.Runtime.Intrinsics.X86;
using Zentrova.Vision.Recognition;

namespace Zentrova.Vision.Tests.Recognition;

public sealed class NearestTwoTests
{
    /// <summary>
    /// Compacted descriptors near the query and many copies of a few: equal distances in several lanes,
    /// the nearest one given twice, and a second nearest equal to the nearest.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 260)]
    [InlineData(3, 1050)]
    [InlineData(4, 64)]
    public void Four_lanes_find_the_nearest_and_second_as_one_pass_does(int seed, int count)
    {
        if (!Avx512BW.IsSupported) return; // the one-by-one loop is all such a processor runs
        var rng = new Random(seed);
        var few = new ulong[6];
        for (var i = 0; i < few.Length; i++) few[i] = (ulong)rng.NextInt64();
        for (var trial = 0; trial < 200; trial++)
        {
            ulong q0 = (ulong)rng.NextInt64(), q1 = (ulong)rng.NextInt64();
            var markers = new ulong[count * 2];
            for (var f = 0; f < count; f++)
            {
                // Mostly near the query, some from a few shared values, so ties are common.
                markers[2 * f] = rng.Next(3) == 0 ? few[rng.Next(3)] : q0 ^ (1UL << rng.Next(64)) ^ (1UL << rng.Next(64));
                markers[2 * f + 1] = rng.Next(3) == 0 ? few[3 + rng.Next(3)] : q1 ^ (1UL << rng.Next(64));
            }
            var groups = count / 4;
            MarkerIndex.NearestTwo(q0, q1, markers, groups, out var best, out var bestDist, out var second);

            int b = -1, bd = int.MaxValue, s = int.MaxValue;
            for (var f = 0; f < groups * 4; f++)
            {
                var d = BitOperations.PopCount(q0 ^ markers[2 * f]) + BitOperations.PopCount(q1 ^ markers[2 * f + 1]);
                if (d < s)
                {
                    if (d < bd) { s = bd; bd = d; b = f; }
                    else s = d;
                }
            }
            Assert.Equal((b, bd, s), (best, bestDist, second));
        }
    }
}
