using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Zentrova.Vision.Recognition;

/// <summary>
/// A tree of binary visual words: each level splits the descriptors by bitwise-majority k-means
/// (k-majority), and a descriptor's word is the leaf reached by following the nearest centre down.
/// Quantising costs branching × depth distances, whatever the catalogue size. The tree works on the
/// leading <see cref="DescriptorBytes"/> of each descriptor: all 256 bits for the index, whose words
/// measured better than words made of the 128 bits its settled markers keep.
/// </summary>
public sealed class VisualVocabulary
{
    private readonly int[] _childStart;
    private readonly int[] _childCount;
    private readonly ulong[] _centers;
    private readonly int[] _wordOfNode;
    private readonly int _stride;

    /// <summary>
    /// The tree as a snapshot's descent reads it: per node its first child and child count side by side,
    /// or for a leaf -1 and its word, so that one cache line tells a node's children (or its word) and
    /// the descent asks memory once per node instead of three times.
    /// </summary>
    private readonly int[] _links;

    private VisualVocabulary(int[] childStart, int[] childCount, ulong[] centers, int[] wordOfNode, int wordCount, int stride)
    {
        _childStart = childStart;
        _childCount = childCount;
        _centers = centers;
        _wordOfNode = wordOfNode;
        _stride = stride;
        WordCount = wordCount;
        _links = new int[childStart.Length * 2];
        for (var i = 0; i < childStart.Length; i++)
        {
            _links[2 * i] = childStart[i];
            _links[2 * i + 1] = childStart[i] < 0 ? wordOfNode[i] : childCount[i];
        }
    }

    public int WordCount { get; }

    /// <summary>Leading bytes of a descriptor the words are made of (16 or 32).</summary>
    public int DescriptorBytes => _stride * 8;

    /// <summary>
    /// Trains a tree on packed descriptors of <paramref name="descriptorBytes"/> each (16 or 32), level by
    /// level with the nodes of a level split in parallel. Deterministic for a given seed.
    /// </summary>
    public static VisualVocabulary Train(ReadOnlySpan<byte> descriptors, int branching = 10, int depth = 4, int seed = 7, int descriptorBytes = Hamming.DescriptorBytes) =>
        Train(Hamming.AsWords(descriptors).ToArray(), branching, depth, seed, descriptorBytes);

    /// <summary>As above, on descriptors already packed in 64-bit words, which are used as they are (a large sample is not copied).</summary>
    internal static VisualVocabulary Train(ulong[] data, int branching = 10, int depth = 4, int seed = 7, int descriptorBytes = Hamming.DescriptorBytes)
    {
        if (descriptorBytes is not (Hamming.ShortBytes or Hamming.DescriptorBytes)) throw new ArgumentOutOfRangeException(nameof(descriptorBytes));
        var stride = descriptorBytes / 8;
        var n = data.Length / stride;
        var childStart = new List<int> { -1 };
        var childCount = new List<int> { 0 };
        var centers = new List<ulong>(new ulong[stride]);
        var level = new List<(int Node, int[] Members)> { (0, Enumerable.Range(0, n).ToArray()) };
        for (var l = 0; l < depth && level.Count > 0; l++)
        {
            var splits = new (ulong[] Centers, int[][] Groups)?[level.Count];
            Parallel.For(0, level.Count, i =>
            {
                var members = level[i].Members;
                if (members.Length < branching * 2) return;
                var rng = new Random(unchecked(seed * 1_000_003 + l * 7919 + level[i].Node));
                var (clusterCenters, assignment) = KMajority(data, stride, members, branching, rng, parallel: level.Count < 8);
                var k = clusterCenters.Length / stride;
                var groups = new List<int>[k];
                for (var c = 0; c < k; c++) groups[c] = [];
                for (var m = 0; m < members.Length; m++) groups[assignment[m]].Add(members[m]);
                splits[i] = (clusterCenters, groups.Select(g => g.ToArray()).ToArray());
            });
            var next = new List<(int, int[])>();
            for (var i = 0; i < level.Count; i++)
            {
                if (splits[i] is not { } split) continue;
                var node = level[i].Node;
                var first = childStart.Count;
                childStart[node] = first;
                childCount[node] = split.Groups.Length;
                for (var c = 0; c < split.Groups.Length; c++)
                {
                    childStart.Add(-1);
                    childCount.Add(0);
                    for (var w = 0; w < stride; w++) centers.Add(split.Centers[c * stride + w]);
                    next.Add((first + c, split.Groups[c]));
                }
            }
            level = next;
        }
        var wordOfNode = new int[childStart.Count];
        var words = 0;
        for (var i = 0; i < wordOfNode.Length; i++) wordOfNode[i] = childStart[i] < 0 ? words++ : -1;
        return new VisualVocabulary([.. childStart], [.. childCount], [.. centers], wordOfNode, words, stride);
    }

    /// <summary>The word of a descriptor (at least <see cref="DescriptorBytes"/> long; the rest is not read).</summary>
    public int Quantize(ReadOnlySpan<ulong> descriptor)
    {
        ulong q0 = descriptor[0], q1 = descriptor[1];
        ulong q2 = _stride > 2 ? descriptor[2] : 0, q3 = _stride > 2 ? descriptor[3] : 0;
        ref var centers = ref MemoryMarshal.GetArrayDataReference(_centers);
        var node = 0;
        while (_childStart[node] >= 0)
        {
            var start = _childStart[node];
            var best = start;
            var bestDist = int.MaxValue;
            for (int c = start, end = start + _childCount[node]; c < end; c++)
            {
                var d = Distance(ref centers, _stride, c, q0, q1, q2, q3);
                if (d < bestDist) { bestDist = d; best = c; }
            }
            node = best;
        }
        return _wordOfNode[node];
    }

    /// <summary>
    /// The word of every descriptor in a packed run (<paramref name="stride"/> 64-bit words apart), as
    /// <see cref="Quantize"/> gives it. Eight descriptors go down the tree side by side, each asking for
    /// its next child block as soon as it knows it, so that filing a marker waits for memory once per
    /// level for eight of its features instead of once per level for each.
    /// </summary>
    public void QuantizeAll(ReadOnlySpan<ulong> descriptors, int stride, Span<int> words)
    {
        const int Lanes = 8;
        ref var centers = ref MemoryMarshal.GetArrayDataReference(_centers);
        Span<int> node = stackalloc int[Lanes];
        var n = words.Length;
        for (var first = 0; first < n; first += Lanes)
        {
            var lanes = Math.Min(Lanes, n - first);
            for (var l = 0; l < lanes; l++) node[l] = 0;
            var open = lanes;
            while (open > 0)
            {
                open = 0;
                for (var l = 0; l < lanes; l++)
                {
                    var start = _childStart[node[l]];
                    if (start < 0) continue;
                    var d = descriptors.Slice((first + l) * stride, _stride);
                    ulong q0 = d[0], q1 = d[1];
                    ulong q2 = _stride > 2 ? d[2] : 0, q3 = _stride > 2 ? d[3] : 0;
                    var best = start;
                    var bestDist = int.MaxValue;
                    for (int c = start, end = start + _childCount[node[l]]; c < end; c++)
                    {
                        var dist = Distance(ref centers, _stride, c, q0, q1, q2, q3);
                        if (dist < bestDist) { bestDist = dist; best = c; }
                    }
                    node[l] = best;
                    var next = _childStart[best];
                    if (next < 0) continue;
                    open++;
                    if (Sse.IsSupported) PrefetchBlock(ref Unsafe.Add(ref centers, next * _stride), _childCount[best] * _stride * 8);
                }
            }
            for (var l = 0; l < lanes; l++) words[first + l] = _wordOfNode[node[l]];
        }
    }

    /// <summary>
    /// The <paramref name="words"/>.Length nearest leaves by a beam search that keeps that many branches
    /// open at every level, nearest first. A noisy snapshot descriptor often falls just across a cell
    /// border, so the query side looks in the neighbouring words too. Returns how many were found.
    /// This runs for every snapshot descriptor, so it avoids bounds checks and keeps the distance of a
    /// leaf reached early instead of measuring it again at the next level.
    /// </summary>
    public int QuantizeNearest(ReadOnlySpan<ulong> descriptor, Span<int> words) => QuantizeNearest(descriptor, words, words.Length);

    /// <summary>
    /// As <see cref="QuantizeNearest(ReadOnlySpan{ulong}, Span{int})"/>, but only the <paramref name="expand"/>
    /// nearest branches of each level are followed down; the <paramref name="words"/>.Length nearest of
    /// what they reach are kept. The deep levels are what a query waits for (their centres are far
    /// apart in memory), so this gives more neighbouring words for the cost of fewer.
    /// </summary>
    public int QuantizeNearest(ReadOnlySpan<ulong> descriptor, Span<int> words, int expand)
    {
        var beam = words.Length;
        expand = Math.Clamp(expand, 1, beam);
        Span<int> current = stackalloc int[beam];
        Span<int> currentDist = stackalloc int[beam];
        Span<int> next = stackalloc int[beam];
        Span<int> nextDist = stackalloc int[beam];
        ulong q0 = descriptor[0], q1 = descriptor[1];
        ulong q2 = _stride > 2 ? descriptor[2] : 0, q3 = _stride > 2 ? descriptor[3] : 0;
        ref var centers = ref MemoryMarshal.GetArrayDataReference(_centers);
        var count = 1;
        current[0] = 0;
        while (true)
        {
            var any = false;
            var n = 0;
            var expanded = 0;
            for (var i = 0; i < count; i++)
            {
                var node = current[i];
                var start = _childStart[node];
                if (start < 0)
                {
                    Insert(next, nextDist, ref n, beam, node, currentDist[i]);
                    continue;
                }
                if (expanded == expand) continue; // not followed: a branch, not a word, so it is dropped
                expanded++;
                any = true;
                for (int c = start, end = start + _childCount[node]; c < end; c++)
                {
                    var d = Distance(ref centers, _stride, c, q0, q1, q2, q3);
                    if (n == beam && d >= nextDist[n - 1]) continue;
                    Insert(next, nextDist, ref n, beam, c, d);
                }
            }
            next[..n].CopyTo(current);
            nextDist[..n].CopyTo(currentDist);
            count = n;
            if (!any) break;
            // The deep levels are far apart in memory: ask for every child block of the beam at once,
            // so the loads overlap instead of waiting one after the other.
            if (Sse.IsSupported)
                for (int i = 0, ahead = 0; i < count && ahead < expand; i++)
                {
                    var start = _childStart[current[i]];
                    if (start < 0) continue;
                    ahead++;
                    PrefetchBlock(ref Unsafe.Add(ref centers, start * _stride), _childCount[current[i]] * _stride * 8);
                }
        }
        for (var i = 0; i < count; i++) words[i] = _wordOfNode[current[i]];
        return count;
    }

    /// <summary>
    /// The words of every descriptor of a snapshot, as <see cref="QuantizeNearest(ReadOnlySpan{ulong}, Span{int}, int)"/>
    /// gives them one by one: descriptor i's <paramref name="per"/> nearest words go to
    /// <paramref name="words"/>[i * per ...], nearest first, -1 past the last one found. Several
    /// descriptors go down the tree side by side, a level at a time each: the deep levels' centres are
    /// far apart in memory, and while one descriptor's next child blocks are on their way the others
    /// are measured, so a snapshot waits for memory a fraction of the time a descent at a time would.
    /// </summary>
    public void QuantizeNearestAll(ReadOnlySpan<ulong> descriptors, int count, Span<int> words, int per, int expand)
    {
        const int Lanes = 4;
        if (per < 1) throw new ArgumentOutOfRangeException(nameof(per));
        if (words.Length < count * per || descriptors.Length < count * Hamming.Words) throw new ArgumentException("too few words or descriptors for the count");
        expand = Math.Clamp(expand, 1, per);
        var beam = per;
        Span<int> nodes = stackalloc int[Lanes * beam];
        Span<int> dists = stackalloc int[Lanes * beam];
        Span<int> next = stackalloc int[beam];
        Span<int> nextDist = stackalloc int[beam];
        Span<int> held = stackalloc int[Lanes];
        Span<int> childDist = stackalloc int[MaxChildren];
        Span<int> descriptorOf = stackalloc int[Lanes];
        Span<ulong> query = stackalloc ulong[Lanes * 4];
        ref var centers = ref MemoryMarshal.GetArrayDataReference(_centers);
        ref var links = ref MemoryMarshal.GetArrayDataReference(_links);
        var prefetch = Sse.IsSupported;
        var taken = 0;
        var open = 0;
        // A lane that finishes takes the next descriptor at once, so all lanes stay busy to the end.
        for (var l = 0; l < Lanes; l++) held[l] = -1;
        while (true)
        {
            for (var l = 0; l < Lanes; l++)
            {
                if (held[l] >= 0 || taken >= count) continue;
                var i = taken++;
                descriptorOf[l] = i;
                var d = descriptors.Slice(i * Hamming.Words, _stride);
                query[4 * l] = d[0];
                query[4 * l + 1] = d[1];
                query[4 * l + 2] = _stride > 2 ? d[2] : 0;
                query[4 * l + 3] = _stride > 2 ? d[3] : 0;
                nodes[l * beam] = 0;
                dists[l * beam] = 0;
                held[l] = 1;
                open++;
            }
            if (open == 0) break;
            for (var l = 0; l < Lanes; l++)
            {
                var have = held[l];
                if (have < 0) continue;
                var current = nodes.Slice(l * beam, beam);
                var currentDist = dists.Slice(l * beam, beam);
                ulong q0 = query[4 * l], q1 = query[4 * l + 1], q2 = query[4 * l + 2], q3 = query[4 * l + 3];
                var any = false;
                var n = 0;
                var expanded = 0;
                for (var i = 0; i < have; i++)
                {
                    var node = current[i];
                    var start = Unsafe.Add(ref links, 2 * node);
                    if (start < 0)
                    {
                        Insert(next, nextDist, ref n, beam, node, currentDist[i]);
                        continue;
                    }
                    if (expanded == expand) continue; // not followed: a branch, not a word, so it is dropped
                    expanded++;
                    any = true;
                    // All children measured first, and only those nearer than the beam's farthest word as
                    // it stood then are offered: fewer branches that cannot be foreseen, the same beam.
                    var children = Math.Min(Unsafe.Add(ref links, 2 * node + 1), MaxChildren);
                    var worst = n == beam ? nextDist[n - 1] : int.MaxValue;
                    var nearer = 0u;
                    for (var c = 0; c < children; c++)
                    {
                        var d = Distance(ref centers, _stride, start + c, q0, q1, q2, q3);
                        childDist[c] = d;
                        nearer |= (d < worst ? 1u : 0u) << c;
                    }
                    while (nearer != 0)
                    {
                        var c = BitOperations.TrailingZeroCount(nearer);
                        nearer &= nearer - 1;
                        Insert(next, nextDist, ref n, beam, start + c, childDist[c]);
                    }
                    for (int c = start + MaxChildren, end = start + Unsafe.Add(ref links, 2 * node + 1); c < end; c++)
                    {
                        var d = Distance(ref centers, _stride, c, q0, q1, q2, q3);
                        if (n == beam && d >= nextDist[n - 1]) continue;
                        Insert(next, nextDist, ref n, beam, c, d);
                    }
                }
                next[..n].CopyTo(current);
                nextDist[..n].CopyTo(currentDist);
                if (!any)
                {
                    var at = descriptorOf[l] * per;
                    for (var j = 0; j < per; j++) words[at + j] = j < n ? Unsafe.Add(ref links, 2 * current[j] + 1) : -1;
                    held[l] = -1;
                    open--;
                    continue;
                }
                held[l] = n;
                if (!prefetch) continue;
                for (int i = 0, ahead = 0; i < n && ahead < expand; i++)
                {
                    var start = Unsafe.Add(ref links, 2 * current[i]);
                    if (start < 0) continue;
                    ahead++;
                    var children = Unsafe.Add(ref links, 2 * current[i] + 1);
                    PrefetchBlock(ref Unsafe.Add(ref centers, start * _stride), children * _stride * 8);
                    PrefetchBlock(ref Unsafe.As<int, ulong>(ref Unsafe.Add(ref links, 2 * start)), children * 8);
                }
            }
        }
    }

    /// <summary>Children measured as one block before any is offered to the beam (a tree may have more; those go one by one).</summary>
    private const int MaxChildren = 32;

    private static unsafe void PrefetchBlock(ref ulong first, int bytes)
    {
        var p = (byte*)Unsafe.AsPointer(ref first);
        for (var at = 0; at < bytes; at += 64) Sse.Prefetch0(p + at);
        Sse.Prefetch0(p + bytes - 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Distance(ref ulong centers, int stride, int node, ulong q0, ulong q1, ulong q2, ulong q3)
    {
        ref var c = ref Unsafe.Add(ref centers, node * stride);
        var d = BitOperations.PopCount(q0 ^ c) + BitOperations.PopCount(q1 ^ Unsafe.Add(ref c, 1));
        if (stride > 2) d += BitOperations.PopCount(q2 ^ Unsafe.Add(ref c, 2)) + BitOperations.PopCount(q3 ^ Unsafe.Add(ref c, 3));
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Insert(Span<int> nodes, Span<int> dists, ref int n, int cap, int node, int dist)
    {
        if (n == cap && dist >= dists[n - 1]) return;
        var i = n < cap ? n++ : n - 1;
        while (i > 0 && dists[i - 1] > dist)
        {
            nodes[i] = nodes[i - 1];
            dists[i] = dists[i - 1];
            i--;
        }
        nodes[i] = node;
        dists[i] = dist;
    }

    public void Write(BinaryWriter w)
    {
        w.Write(DescriptorBytes);
        w.Write(_childStart.Length);
        foreach (var v in _childStart) w.Write(v);
        foreach (var v in _childCount) w.Write(v);
        foreach (var v in _centers) w.Write(v);
    }

    public static VisualVocabulary Read(BinaryReader r)
    {
        var descriptorBytes = r.ReadInt32();
        if (descriptorBytes is not (Hamming.ShortBytes or Hamming.DescriptorBytes)) throw new InvalidDataException("vocabulary descriptor size out of range");
        var stride = descriptorBytes / 8;
        var nodes = r.ReadInt32();
        if (nodes is < 1 or > 10_000_000) throw new InvalidDataException("vocabulary size out of range");
        var childStart = new int[nodes];
        var childCount = new int[nodes];
        var centers = new ulong[nodes * stride];
        for (var i = 0; i < nodes; i++) childStart[i] = r.ReadInt32();
        for (var i = 0; i < nodes; i++) childCount[i] = r.ReadInt32();
        for (var i = 0; i < centers.Length; i++) centers[i] = r.ReadUInt64();
        var wordOfNode = new int[nodes];
        var words = 0;
        for (var i = 0; i < nodes; i++)
        {
            // Children follow their parent, so a descent always ends.
            if (childStart[i] >= nodes || childStart[i] + childCount[i] > nodes || (childStart[i] >= 0 && (childStart[i] <= i || childCount[i] < 1)))
                throw new InvalidDataException("vocabulary tree is damaged");
            wordOfNode[i] = childStart[i] < 0 ? words++ : -1;
        }
        return new VisualVocabulary(childStart, childCount, centers, wordOfNode, words, stride);
    }

    /// <summary>
    /// k-majority clustering: k-means++ seeding, then centres refined on a sample of the members (the
    /// bitwise majority of a few thousand descriptors is as good as that of all), then every member
    /// assigned to its nearest centre once.
    /// </summary>
    private static (ulong[] Centers, int[] Assignment) KMajority(ulong[] data, int W, int[] members, int k, Random rng, bool parallel)
    {
        var bits = W * 64;
        const int SampleSize = 20000;
        int[] sample;
        if (members.Length > SampleSize)
        {
            sample = new int[SampleSize];
            for (var i = 0; i < SampleSize; i++) sample[i] = members[rng.Next(members.Length)];
        }
        else sample = members;
        var centers = new ulong[k * W];
        var chosen = 1;
        Array.Copy(data, sample[rng.Next(sample.Length)] * W, centers, 0, W);
        var dist = new double[sample.Length];
        var nearest = new int[sample.Length];
        Array.Fill(nearest, int.MaxValue);
        while (chosen < k)
        {
            double total = 0;
            var last = centers.AsSpan((chosen - 1) * W, W);
            for (var i = 0; i < sample.Length; i++)
            {
                nearest[i] = Math.Min(nearest[i], W == 2 ? Hamming.Distance128(data.AsSpan(sample[i] * W, W), last) : Hamming.Distance(data.AsSpan(sample[i] * W, W), last));
                dist[i] = (double)nearest[i] * nearest[i];
                total += dist[i];
            }
            if (total <= 0) break;
            var pick = rng.NextDouble() * total;
            var idx = 0;
            for (; idx < sample.Length - 1 && pick > dist[idx]; idx++) pick -= dist[idx];
            Array.Copy(data, sample[idx] * W, centers, chosen * W, W);
            chosen++;
        }
        if (chosen < k) Array.Resize(ref centers, chosen * W);
        k = chosen;

        var sampleAssignment = new int[sample.Length];
        // Deep levels split a hundred thousand small nodes: the counters are made once per node, and
        // after the first pass only the members that moved change them (most stay where they are).
        var bitCounts = new int[k * bits];
        var sizes = new int[k];
        var lanes = MemoryMarshal.Cast<int, Vector256<int>>(bitCounts.AsSpan());
        var bytesPer = W * 8;
        var converged = false;
        for (var iter = 0; iter < 8; iter++)
        {
            var changed = 0;
            for (var i = 0; i < sample.Length; i++)
            {
                var best = Nearest(data.AsSpan(sample[i] * W, W), centers, k);
                if (iter > 0 && sampleAssignment[i] == best) continue;
                var bytes = MemoryMarshal.AsBytes(data.AsSpan(sample[i] * W, W));
                if (iter > 0)
                {
                    var from = lanes.Slice(sampleAssignment[i] * bytesPer, bytesPer);
                    for (var j = 0; j < bytesPer; j++) from[j] -= ByteBits[bytes[j]];
                    sizes[sampleAssignment[i]]--;
                }
                // Bit i of byte j counts at j * 8 + i, which is bit (j % 8) * 8 + i of word j / 8 (little
                // endian): each byte adds its eight bits at once from a table.
                var to = lanes.Slice(best * bytesPer, bytesPer);
                for (var j = 0; j < bytesPer; j++) to[j] += ByteBits[bytes[j]];
                sizes[best]++;
                sampleAssignment[i] = best;
                changed++;
            }
            if (changed == 0 && iter > 0)
            {
                converged = true;
                break;
            }
            // Each centre bit is the majority of its members' bit: eight counters compared at once give
            // one byte of the centre.
            for (var c = 0; c < k; c++)
            {
                if (sizes[c] == 0) continue;
                var half = Vector256.Create(sizes[c]);
                var centre = MemoryMarshal.AsBytes(centers.AsSpan(c * W, W));
                var counts = lanes.Slice(c * bytesPer, bytesPer);
                for (var j = 0; j < bytesPer; j++)
                    centre[j] = (byte)Vector256.GreaterThan(counts[j] + counts[j], half).ExtractMostSignificantBits();
            }
        }

        // Every member was in the sample and none moved at the last pass: the assignment is final.
        if (converged && ReferenceEquals(sample, members)) return (centers, sampleAssignment);
        var assignment = new int[members.Length];
        if (parallel && members.Length > 20_000)
            Parallel.For(0, members.Length, i => assignment[i] = Nearest(data.AsSpan(members[i] * W, W), centers, k));
        else
            for (var i = 0; i < members.Length; i++) assignment[i] = Nearest(data.AsSpan(members[i] * W, W), centers, k);
        return (centers, assignment);
    }

    /// <summary>For every byte value, its eight bits as eight counters.</summary>
    private static readonly Vector256<int>[] ByteBits = Enumerable.Range(0, 256)
        .Select(b => Vector256.Create(b & 1, (b >> 1) & 1, (b >> 2) & 1, (b >> 3) & 1, (b >> 4) & 1, (b >> 5) & 1, (b >> 6) & 1, (b >> 7) & 1))
        .ToArray();

    private static int Nearest(ReadOnlySpan<ulong> d, ulong[] centers, int k)
    {
        var w = d.Length;
        ulong q0 = d[0], q1 = d[1];
        ulong q2 = w > 2 ? d[2] : 0, q3 = w > 2 ? d[3] : 0;
        if ((long)k * w > centers.Length) throw new ArgumentOutOfRangeException(nameof(k));
        ref var first = ref MemoryMarshal.GetArrayDataReference(centers);
        var best = 0;
        var bestDist = int.MaxValue;
        for (var c = 0; c < k; c++)
        {
            var dd = Distance(ref first, w, c, q0, q1, q2, q3);
            if (dd < bestDist) { bestDist = dd; best = c; }
        }
        return best;
    }
}
