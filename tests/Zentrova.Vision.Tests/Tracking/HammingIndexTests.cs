/*
 * Checks that an index over several descriptor collections leads a noisy copy back to its
 * collection and row. Random descriptors are stored, some rows are copied with a few bits flipped,
 * and the nearest match of each copy is compared with where it came from.
 */
using OpenCvSharp;
using Zentrova.Vision.Tracking;

namespace Zentrova.Vision.Tests.Tracking;

public class HammingIndexTests
{
    [Fact]
    public void Finds_the_stored_descriptor_a_noisy_copy_came_from_in_the_right_collection()
    {
        var rng = new Random(7);
        var raw = Enumerable.Range(0, 3).Select(_ => { var b = new byte[800 * 32]; rng.NextBytes(b); return b; }).ToList();
        var collections = raw.Select(ToMat).ToList();
        var index = new HammingIndex(collections);
        Assert.Equal(2400, index.Count);

        // copies of rows of collection 1 with up to 24 of their 256 bits flipped
        var rows = Enumerable.Range(0, 200).Select(_ => rng.Next(800)).ToArray();
        var bytes = new byte[rows.Length * 32];
        for (var i = 0; i < rows.Length; i++)
        {
            Array.Copy(raw[1], rows[i] * 32, bytes, i * 32, 32);
            // Two unrelated random descriptors differ in about 128 of 256 bits, so a copy with at
            // most 24 flipped stays far nearer to its source.
            for (var f = rng.Next(25); f > 0; f--)
            {
                var bit = rng.Next(256);
                bytes[i * 32 + bit / 8] ^= (byte)(1 << (bit % 8));
            }
        }
        using var queries = ToMat(bytes);

        var found = index.KnnMatch(queries, 2);
        // ImgIdx names the collection and TrainIdx the row within it, so both must be right.
        var hits = found.Select((m, i) => m.Length > 0 && m[0].ImgIdx == 1 && m[0].TrainIdx == rows[i]).Count(h => h);
        Assert.True(hits >= 190, $"{hits} of 200 found");
        Assert.All(found.Where(m => m.Length == 2), m => Assert.True(m[0].Distance <= m[1].Distance));
        foreach (var c in collections) c.Dispose();
    }

    /// <summary>
    /// One descriptor per row. The caller owns the Mat.
    /// </summary>
    private static Mat ToMat(byte[] bytes)
    {
        var m = new Mat(bytes.Length / 32, 32, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, m.Data, bytes.Length);
        return m;
    }
}
