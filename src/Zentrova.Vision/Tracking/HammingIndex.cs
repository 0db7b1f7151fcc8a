using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// Nearest neighbours among 256-bit binary descriptors (ORB) by multi-index hashing: each descriptor
/// is filed under 16 keys of 16 bits, one per slice of its bits; a query only measures the descriptors
/// that share at least one slice with it exactly. A true match (up to about 40 differing bits) shares
/// one with high probability, while unrelated descriptors rarely do, so a query costs a few dozen
/// distances instead of one per stored descriptor.
/// </summary>
internal sealed class HammingIndex
{
    private const int Slices = 16;
    private const int SliceBits = 16;
    private const int Buckets = 1 << SliceBits;

    // ORB's bits are far from independent, so a few slice values are shared by hundreds of
    // descriptors. Such a bucket says little about a query and would cost more than all the others
    // together; the query relies on its other slices instead.
    private const int MaxBucket = 32;

    private readonly ulong[] _bits;      // 4 words per descriptor
    private readonly int[] _owner;       // which collection (target) a descriptor belongs to
    private readonly int[] _local;       // its row in that collection
    private readonly int[][] _starts;    // per slice: bucket start offsets (CSR)
    private readonly int[][] _entries;   // per slice: descriptor ids sorted by bucket

    public HammingIndex(IReadOnlyList<Mat> collections)
    {
        var total = collections.Sum(c => c.Rows);
        _bits = new ulong[total * 4];
        _owner = new int[total];
        _local = new int[total];
        var id = 0;
        for (var c = 0; c < collections.Count; c++)
        {
            var d = collections[c];
            var rows = d.Rows;
            if (rows == 0) continue;
            if (d.Cols != 32 || d.Type() != MatType.CV_8UC1) throw new ArgumentException("expected 32-byte binary descriptors");
            var bytes = new byte[rows * 32];
            using var packed = d.IsContinuous() ? null : d.Clone();
            Marshal.Copy((packed ?? d).Data, bytes, 0, bytes.Length);
            Buffer.BlockCopy(bytes, 0, _bits, id * 32, bytes.Length);
            for (var r = 0; r < rows; r++, id++)
            {
                _owner[id] = c;
                _local[id] = r;
            }
        }

        _starts = new int[Slices][];
        _entries = new int[Slices][];
        for (var s = 0; s < Slices; s++)
        {
            var counts = new int[Buckets + 1];
            for (var i = 0; i < total; i++) counts[Key(_bits, i, s) + 1]++;
            for (var b = 0; b < Buckets; b++) counts[b + 1] += counts[b];
            var fill = (int[])counts.Clone();
            var entries = new int[total];
            for (var i = 0; i < total; i++) entries[fill[Key(_bits, i, s)]++] = i;
            _starts[s] = counts;
            _entries[s] = entries;
        }
    }

    public int Count => _owner.Length;


    /// <summary>Up to <paramref name="k"/> nearest stored descriptors for each row of <paramref name="queries"/>, nearest first.</summary>
    public DMatch[][] KnnMatch(Mat queries, int k)
    {
        var n = queries.Rows;
        var result = new DMatch[n][];
        if (n == 0) return result;
        var bytes = new byte[n * 32];
        using var packed = queries.IsContinuous() ? null : queries.Clone();
        Marshal.Copy((packed ?? queries).Data, bytes, 0, bytes.Length);
        var q = new ulong[n * 4];
        Buffer.BlockCopy(bytes, 0, q, 0, bytes.Length);

        // Slice by slice over all queries: one slice's tables stay in the processor's cache while
        // every query looks them up, where query by query each lookup would land in another table.
        var bestId = new int[n * k];
        var bestDist = new int[n * k];
        var counts = new int[n];
        for (var s = 0; s < Slices; s++)
        {
            var starts = _starts[s];
            var entries = _entries[s];
            for (var i = 0; i < n; i++)
            {
                var key = Key(q, i, s);
                int e = starts[key], end = starts[key + 1];
                if (end - e > MaxBucket || e == end) continue;
                var row = i * k;
                var found = counts[i];
                var p = i * 4;
                for (; e < end; e++)
                {
                    var id = entries[e];
                    // Seen through an earlier slice: already listed, or already too far to be.
                    var listed = false;
                    for (var j = 0; j < found; j++)
                        if (bestId[row + j] == id) { listed = true; break; }
                    if (listed) continue;
                    var o = id * 4;
                    var dist = BitOperations.PopCount(_bits[o] ^ q[p]) + BitOperations.PopCount(_bits[o + 1] ^ q[p + 1])
                             + BitOperations.PopCount(_bits[o + 2] ^ q[p + 2]) + BitOperations.PopCount(_bits[o + 3] ^ q[p + 3]);
                    // insertion into the small sorted list of the best so far
                    if (found < k) found++;
                    else if (dist >= bestDist[row + k - 1]) continue;
                    var j2 = found - 1;
                    while (j2 > 0 && bestDist[row + j2 - 1] > dist)
                    {
                        bestDist[row + j2] = bestDist[row + j2 - 1];
                        bestId[row + j2] = bestId[row + j2 - 1];
                        j2--;
                    }
                    bestDist[row + j2] = dist;
                    bestId[row + j2] = id;
                }
                counts[i] = found;
            }
        }
        for (var i = 0; i < n; i++)
        {
            var row = new DMatch[counts[i]];
            for (var j = 0; j < row.Length; j++)
            {
                var id = bestId[i * k + j];
                row[j] = new DMatch(i, _local[id], _owner[id], bestDist[i * k + j]);
            }
            result[i] = row;
        }
        return result;
    }

    /// <summary>Slice <paramref name="s"/> (16 bits starting at bit 16·s) of descriptor <paramref name="i"/>.</summary>
    private static int Key(ulong[] bits, int i, int s)
    {
        var bit = s * SliceBits;
        var word = bit >> 6;
        var shift = bit & 63;
        var v = bits[i * 4 + word] >> shift;
        if (shift > 64 - SliceBits && word < 3) v |= bits[i * 4 + word + 1] << (64 - shift);
        return (int)(v & (Buckets - 1));
    }
}
