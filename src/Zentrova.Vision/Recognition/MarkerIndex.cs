using OpenCvSharp;

namespace Zentrova.Vision.Recognition;

/// <summary>
/// Finds which marker a snapshot shows. Every marker's ORB descriptors are quantised into binary visual
/// words; an inverted file with tf-idf weights ranks the markers that share words with the snapshot, and
/// the best few are verified by matching descriptors and fitting a RANSAC homography. The ranking touches
/// only the posting lists of the snapshot's words, so its cost grows slowly with the catalogue.
/// Thread-safe: queries run in parallel, changes take the lock exclusively.
/// </summary>
public sealed class MarkerIndex : IDisposable
{
    private const int FileMagic = 0x58494D5A; // "ZMIX"
    private const int FileVersion = 3;

    /// <summary>The file ends with the SHA-256 of everything before it and this mark.</summary>
    private const int TrailerMagic = 0x444E455A; // "ZEND"
    private const int TrailerBytes = 32 + 4;

    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);
    private readonly List<Entry?> _slots = [];
    private readonly Dictionary<string, int> _slotOf = new(StringComparer.Ordinal);
    private VisualVocabulary? _vocabulary;
    private int _vocabularyTrainedOn;
    private List<Posting>[] _postings = [];
    private float[] _idf = [];
    private bool _weightsDirty = true;

    public MarkerIndex(MarkerIndexSettings? settings = null) => Settings = settings ?? new MarkerIndexSettings();

    public MarkerIndexSettings Settings { get; }

    /// <summary>Names the feature extraction settings: features extracted under another key must be extracted again.</summary>
    public string FeatureKey => FeatureSignature(Settings);

    public int Count
    {
        get
        {
            _lock.EnterReadLock();
            try { return _slotOf.Count; }
            finally { _lock.ExitReadLock(); }
        }
    }

    public int WordCount => _vocabulary?.WordCount ?? 0;

    /// <summary>Id and content hash of every marker held.</summary>
    public IReadOnlyDictionary<string, string> Markers
    {
        get
        {
            _lock.EnterReadLock();
            try { return _slotOf.ToDictionary(p => p.Key, p => _slots[p.Value]!.Sha); }
            finally { _lock.ExitReadLock(); }
        }
    }

    /// <summary>Takes the features of a marker picture (BGR or grey) and adds or replaces the marker.</summary>
    public void AddOrReplace(string id, string sha, Mat picture) =>
        AddOrReplace(id, sha, ExtractMarker(picture));

    public MarkerFeatures ExtractMarker(Mat picture) =>
        MarkerFeatures.ExtractMarker(picture, Settings.MarkerFeatures, Settings.MarkerMaxSide);

    public void AddOrReplace(string id, string sha, MarkerFeatures features)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        _lock.EnterWriteLock();
        try
        {
            RemoveLocked(id);
            var entry = new Entry(id, sha, features);
            var slot = _slots.Count;
            _slots.Add(entry);
            _slotOf[id] = slot;
            if (_vocabulary is not null) Post(slot, entry);
            _weightsDirty = true;
        }
        finally { _lock.ExitWriteLock(); }
    }

    public bool Remove(string id)
    {
        _lock.EnterWriteLock();
        try { return RemoveLocked(id); }
        finally { _lock.ExitWriteLock(); }
    }

    /// <summary>
    /// Trains the vocabulary when there is none, or when the catalogue has grown well past the one it
    /// was trained on, and re-files every marker under the new words. Queries call it as needed.
    /// </summary>
    public void EnsureVocabulary()
    {
        if (_vocabulary is not null && !NeedsTraining()) return;
        _lock.EnterUpgradeableReadLock();
        try
        {
            if (!NeedsTraining()) return;
            _lock.EnterWriteLock();
            try { if (NeedsTraining()) TrainLocked(); }
            finally { _lock.ExitWriteLock(); }
        }
        finally { _lock.ExitUpgradeableReadLock(); }
    }

    public RecognitionResult Query(Mat snapshot)
    {
        var features = MarkerFeatures.Extract(snapshot, Settings.QueryFeatures, Settings.QueryMaxSide);
        return Query(features);
    }

    public RecognitionResult Query(MarkerFeatures query)
    {
        EnsureVocabulary();
        if (query.Count < 8) return new RecognitionResult(null, 0, 0, query.Count);
        while (true)
        {
            if (_weightsDirty)
            {
                _lock.EnterWriteLock();
                try { if (_weightsDirty) RecomputeWeightsLocked(); }
                finally { _lock.ExitWriteLock(); }
            }
            _lock.EnterReadLock();
            if (!_weightsDirty) break;
            _lock.ExitReadLock();
        }
        try
        {
            if (_vocabulary is null || _slotOf.Count == 0) return new RecognitionResult(null, 0, 0, query.Count);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var queryWords = new int[query.Count * Math.Max(1, Settings.QueryWordsPerFeature)];
            var candidates = RankLocked(query, queryWords);
            var rankMs = watch.Elapsed.TotalMilliseconds;
            string? best = null;
            var bestInliers = 0;
            var checkedCount = 0;
            // Cheap pass: correspondences only between descriptors that share a visual word.
            foreach (var slot in candidates)
            {
                checkedCount++;
                var entry = _slots[slot]!;
                var inliers = VerifyByWords(query, queryWords, entry);
                if (inliers > bestInliers)
                {
                    bestInliers = inliers;
                    best = entry.Id;
                }
                if (bestInliers >= Settings.ConfidentInliers) break;
            }
            // Thorough pass on the best ranked few when the cheap one verified nothing.
            if (bestInliers < Settings.MinInliers)
            {
                using var queryMat = DescriptorMat(query.Descriptors);
                foreach (var slot in candidates.Take(Settings.ThoroughCandidates))
                {
                    var entry = _slots[slot]!;
                    var inliers = Verify(queryMat, query, entry.Features);
                    if (inliers > bestInliers)
                    {
                        bestInliers = inliers;
                        best = entry.Id;
                    }
                    if (bestInliers >= Settings.ConfidentInliers) break;
                }
            }
            return new RecognitionResult(bestInliers >= Settings.MinInliers ? best : null, bestInliers, checkedCount, query.Count)
            {
                Candidates = candidates.Select(c => _slots[c]!.Id).ToList(),
                RankMilliseconds = rankMs,
                VerifyMilliseconds = watch.Elapsed.TotalMilliseconds - rankMs,
            };
        }
        finally { _lock.ExitReadLock(); }
    }

    /// <summary>Writes the index to a temporary file and moves it into place, so a crash leaves the old one.</summary>
    public void Save(string path)
    {
        EnsureVocabulary();
        _lock.EnterReadLock();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var w = new BinaryWriter(fs))
            {
                w.Write(FileMagic);
                w.Write(FileVersion);
                w.Write(FeatureSignature(Settings));
                w.Write(_vocabulary is not null);
                if (_vocabulary is not null)
                {
                    w.Write(_vocabularyTrainedOn);
                    _vocabulary.Write(w);
                }
                var live = _slots.Where(s => s is not null).ToList();
                w.Write(live.Count);
                foreach (var e in live)
                {
                    w.Write(e!.Id);
                    w.Write(e.Sha);
                    w.Write(e.Features.Width);
                    w.Write(e.Features.Height);
                    w.Write(e.Features.Count);
                    foreach (var p in e.Features.Points) w.Write(p);
                    w.Write(e.Features.Descriptors);
                    foreach (var word in e.Words ?? []) w.Write(word);
                }
            }
            AppendChecksum(temp);
            File.Move(temp, path, overwrite: true);
        }
        finally { _lock.ExitReadLock(); }
    }

    private static void AppendChecksum(string file)
    {
        byte[] hash;
        using (var read = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None, 1 << 16))
            hash = System.Security.Cryptography.SHA256.HashData(read);
        using var fs = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.None);
        fs.Write(hash);
        fs.Write(BitConverter.GetBytes(TrailerMagic));
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Checks the trailer: the file is whole and unchanged since it was written.</summary>
    private static void VerifyChecksum(FileStream fs)
    {
        var length = fs.Length;
        if (length < TrailerBytes + 8) throw new InvalidDataException("marker index file cut short");
        var trailer = new byte[TrailerBytes];
        fs.Seek(length - TrailerBytes, SeekOrigin.Begin);
        fs.ReadExactly(trailer);
        if (BitConverter.ToInt32(trailer, 32) != TrailerMagic) throw new InvalidDataException("marker index file cut short or of an older version");
        fs.Seek(0, SeekOrigin.Begin);
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 16];
        var left = length - TrailerBytes;
        while (left > 0)
        {
            var n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n == 0) throw new InvalidDataException("marker index file cut short");
            sha.AppendData(buffer, 0, n);
            left -= n;
        }
        if (!sha.GetHashAndReset().AsSpan().SequenceEqual(trailer.AsSpan(0, 32)))
            throw new InvalidDataException("marker index checksum does not match: the file is damaged");
        fs.Seek(0, SeekOrigin.Begin);
    }

    public static MarkerIndex Load(string path, MarkerIndexSettings? settings = null)
    {
        var index = new MarkerIndex(settings);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var r = new BinaryReader(fs);
        if (fs.Length < 8 || r.ReadInt32() != FileMagic) throw new InvalidDataException("not a marker index file");
        if (r.ReadInt32() != FileVersion) throw new InvalidDataException("marker index of another version");
        VerifyChecksum(fs);
        r.ReadInt32();
        if (r.ReadInt32() != FileVersion) throw new InvalidDataException("marker index of another version");
        if (r.ReadString() != FeatureSignature(index.Settings)) throw new InvalidDataException("marker index built with other feature settings");
        var hasVocabulary = r.ReadBoolean();
        if (hasVocabulary)
        {
            index._vocabularyTrainedOn = r.ReadInt32();
            index._vocabulary = VisualVocabulary.Read(r);
            index._postings = NewPostings(index._vocabulary.WordCount);
        }
        var count = r.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var id = r.ReadString();
            var sha = r.ReadString();
            var width = r.ReadInt32();
            var height = r.ReadInt32();
            var n = r.ReadInt32();
            if (n is < 0 or > 100_000) throw new InvalidDataException("feature count out of range");
            var points = new float[n * 2];
            for (var k = 0; k < points.Length; k++) points[k] = r.ReadSingle();
            var desc = r.ReadBytes(n * Hamming.DescriptorBytes);
            var entry = new Entry(id, sha, new MarkerFeatures(points, desc, width, height));
            if (hasVocabulary)
            {
                entry.Words = new int[n];
                for (var k = 0; k < n; k++)
                {
                    var word = r.ReadInt32();
                    if ((uint)word >= (uint)index._vocabulary!.WordCount) throw new InvalidDataException("word out of range");
                    entry.Words[k] = word;
                }
            }
            var slot = index._slots.Count;
            index._slots.Add(entry);
            index._slotOf[id] = slot;
            if (hasVocabulary) index.Post(slot, entry, quantize: false);
        }
        if (fs.Position != fs.Length - TrailerBytes) throw new InvalidDataException("marker index holds data past its markers");
        return index;
    }

    public void Dispose() => _lock.Dispose();

    /// <summary>What the stored features depend on; an index saved with other values must be rebuilt.</summary>
    private static string FeatureSignature(MarkerIndexSettings s) =>
        $"orb5views;features={s.MarkerFeatures};side={s.MarkerMaxSide};branching={s.VocabularyBranching};depth={s.VocabularyDepth}";

    private bool NeedsTraining()
    {
        var live = _slotOf.Count;
        if (live == 0) return false;
        if (_vocabulary is null) return true;
        // A vocabulary trained on a handful of markers has few words and long posting lists.
        return _vocabularyTrainedOn < 2000 && live >= 4 * Math.Max(1, _vocabularyTrainedOn);
    }

    private void TrainLocked()
    {
        var maxTraining = Settings.VocabularyTrainingDescriptors;
        var live = _slots.Where(s => s is not null).Select(s => s!).ToList();
        var total = live.Sum(e => e.Features.Count);
        var step = Math.Max(1, (int)Math.Ceiling(total / (double)maxTraining));
        var sample = new List<byte>(Math.Min(total, maxTraining) * Hamming.DescriptorBytes);
        var k = 0;
        foreach (var e in live)
            for (var i = 0; i < e.Features.Count; i++, k++)
                if (k % step == 0) sample.AddRange(e.Features.Descriptors.AsSpan(i * Hamming.DescriptorBytes, Hamming.DescriptorBytes));
        var n = sample.Count / Hamming.DescriptorBytes;
        var depth = Settings.VocabularyDepth > 0 ? Settings.VocabularyDepth : n >= 500_000 ? 6 : n >= 100_000 ? 5 : n >= 10_000 ? 4 : 3;
        _vocabulary = VisualVocabulary.Train(sample.ToArray(), branching: Settings.VocabularyBranching, depth: depth);
        _vocabularyTrainedOn = live.Count;
        _postings = NewPostings(_vocabulary.WordCount);
        for (var slot = 0; slot < _slots.Count; slot++)
            if (_slots[slot] is { } e) Post(slot, e);
        _weightsDirty = true;
    }

    private static List<Posting>[] NewPostings(int words)
    {
        var p = new List<Posting>[words];
        for (var i = 0; i < words; i++) p[i] = [];
        return p;
    }

    private void Post(int slot, Entry entry, bool quantize = true)
    {
        var f = entry.Features;
        if (quantize || entry.Words is null)
        {
            var words = new int[f.Count];
            var all = Hamming.AsWords(f.Descriptors);
            for (var i = 0; i < f.Count; i++) words[i] = _vocabulary!.Quantize(all.Slice(i * Hamming.Words, Hamming.Words));
            entry.Words = words;
        }
        entry.Bag = entry.Words.GroupBy(w => w).Select(g => (g.Key, g.Count())).OrderBy(p => p.Key).ToArray();
        var order = Enumerable.Range(0, entry.Words.Length).OrderBy(i => entry.Words[i]).ToArray();
        entry.SortedFeatures = order;
        entry.SortedWords = order.Select(i => entry.Words[i]).ToArray();
        foreach (var (word, tf) in entry.Bag) _postings[word].Add(new Posting(slot, tf));
    }

    private bool RemoveLocked(string id)
    {
        if (!_slotOf.Remove(id, out var slot)) return false;
        var entry = _slots[slot]!;
        if (entry.Bag is not null && _vocabulary is not null)
            foreach (var (word, _) in entry.Bag) _postings[word].RemoveAll(p => p.Slot == slot);
        _slots[slot] = null;
        _weightsDirty = true;
        return true;
    }

    private void RecomputeWeightsLocked()
    {
        if (_vocabulary is null) return;
        var n = Math.Max(1, _slotOf.Count);
        _idf = new float[_vocabulary.WordCount];
        for (var w = 0; w < _idf.Length; w++)
            _idf[w] = _postings[w].Count == 0 ? 0f : (float)Math.Log((double)n / _postings[w].Count);
        foreach (var e in _slots)
        {
            if (e?.Bag is null) continue;
            double sum = 0;
            foreach (var (word, tf) in e.Bag) sum += Math.Pow(tf * _idf[word], 2);
            e.Norm = (float)Math.Sqrt(sum);
        }
        _weightsDirty = false;
    }

    private List<int> RankLocked(MarkerFeatures query, int[] queryWords)
    {
        var all = Hamming.AsWords(query.Descriptors);
        var counts = new Dictionary<int, float>();
        var per = Math.Max(1, Settings.QueryWordsPerFeature);
        Span<int> near = stackalloc int[per];
        for (var i = 0; i < query.Count; i++)
        {
            var found = _vocabulary!.QuantizeNearest(all.Slice(i * Hamming.Words, Hamming.Words), near);
            for (var j = 0; j < per; j++) queryWords[i * per + j] = j < found ? near[j] : -1;
            for (var j = 0; j < found; j++)
                counts[near[j]] = counts.GetValueOrDefault(near[j]) + (j == 0 ? 1f : Settings.NeighbourWordWeight);
        }
        var scores = new float[_slots.Count];
        double qNorm = 0;
        foreach (var (word, tf) in counts)
        {
            var idf = _idf[word];
            if (idf <= 0) continue;
            var qw = tf * idf;
            qNorm += qw * qw;
            foreach (var p in _postings[word]) scores[p.Slot] += qw * p.Tf * idf;
        }
        var k = Settings.Candidates;
        var top = new PriorityQueue<int, float>(k + 1);
        for (var slot = 0; slot < scores.Length; slot++)
        {
            if (scores[slot] <= 0) continue;
            var s = scores[slot] / Math.Max(1e-6f, _slots[slot]!.Norm);
            top.Enqueue(slot, s);
            if (top.Count > k) top.Dequeue();
        }
        var result = new List<(int Slot, float Score)>(top.Count);
        while (top.TryDequeue(out var slot, out var s)) result.Add((slot, s));
        result.Reverse();
        return result.Select(r => r.Slot).ToList();
    }

    private int Verify(Mat queryMat, MarkerFeatures query, MarkerFeatures marker)
    {
        if (marker.Count < 8) return 0;
        using var markerMat = DescriptorMat(marker.Descriptors);
        using var matcher = new BFMatcher(NormTypes.Hamming);
        var knn = matcher.KnnMatch(queryMat, markerMat, 2);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        var usedTrain = new HashSet<int>();
        foreach (var m in knn)
        {
            if (m.Length == 0) continue;
            if (m.Length > 1 && m[0].Distance >= Settings.RatioTest * m[1].Distance) continue;
            if (m[0].Distance > 80 || !usedTrain.Add(m[0].TrainIdx)) continue;
            src.Add(new Point2f(marker.Points[2 * m[0].TrainIdx], marker.Points[2 * m[0].TrainIdx + 1]));
            dst.Add(new Point2f(query.Points[2 * m[0].QueryIdx], query.Points[2 * m[0].QueryIdx + 1]));
        }
        return Homography(src, dst, marker, query, 500);
    }

    private int VerifyByWords(MarkerFeatures query, int[] queryWords, Entry entry)
    {
        var marker = entry.Features;
        if (entry.SortedWords is null || marker.Count < 8) return 0;
        var per = Math.Max(1, Settings.QueryWordsPerFeature);
        var qAll = Hamming.AsWords(query.Descriptors);
        var mAll = Hamming.AsWords(marker.Descriptors);
        var bestForMarker = new Dictionary<int, (int Query, int Dist)>();
        for (var i = 0; i < query.Count; i++)
        {
            var qd = qAll.Slice(i * Hamming.Words, Hamming.Words);
            int best = -1, bestDist = int.MaxValue, second = int.MaxValue;
            for (var j = 0; j < per; j++)
            {
                var w = queryWords[i * per + j];
                if (w < 0) break;
                var lo = LowerBound(entry.SortedWords, w);
                for (var k = lo; k < entry.SortedWords.Length && entry.SortedWords[k] == w; k++)
                {
                    var f = entry.SortedFeatures![k];
                    var d = Hamming.Distance(qd, mAll.Slice(f * Hamming.Words, Hamming.Words));
                    if (d < bestDist) { second = bestDist; bestDist = d; best = f; }
                    else if (d < second && f != best) second = d;
                }
            }
            if (best < 0 || bestDist > Settings.WordMatchMaxDistance) continue;
            if (second != int.MaxValue && bestDist >= Settings.RatioTest * second) continue;
            if (!bestForMarker.TryGetValue(best, out var prev) || prev.Dist > bestDist) bestForMarker[best] = (i, bestDist);
        }
        if (bestForMarker.Count < Settings.MinInliers) return 0;
        var src = new List<Point2f>(bestForMarker.Count);
        var dst = new List<Point2f>(bestForMarker.Count);
        foreach (var (f, (q, _)) in bestForMarker)
        {
            src.Add(new Point2f(marker.Points[2 * f], marker.Points[2 * f + 1]));
            dst.Add(new Point2f(query.Points[2 * q], query.Points[2 * q + 1]));
        }
        return Homography(src, dst, marker, query, 200);
    }

    private static int LowerBound(int[] sorted, int value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (sorted[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private int Homography(List<Point2f> src, List<Point2f> dst, MarkerFeatures marker, MarkerFeatures query, int iterations)
    {
        if (src.Count < Settings.MinInliers) return 0;
        using var srcMat = Mat.FromPixelData(src.Count, 1, MatType.CV_32FC2, src.ToArray());
        using var dstMat = Mat.FromPixelData(dst.Count, 1, MatType.CV_32FC2, dst.ToArray());
        using var mask = new Mat();
        using var h = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Ransac, Settings.RansacThreshold, mask, iterations, 0.995);
        if (h.Empty() || !Plausible(h, marker, query)) return 0;
        return Cv2.CountNonZero(mask);
    }

    /// <summary>The marker's outline must land as a convex, not degenerate quadrilateral of sensible size.</summary>
    private static bool Plausible(Mat h, MarkerFeatures marker, MarkerFeatures query)
    {
        var corners = new[]
        {
            new Point2f(0, 0), new Point2f(marker.Width, 0), new Point2f(marker.Width, marker.Height), new Point2f(0, marker.Height),
        };
        var projected = Cv2.PerspectiveTransform(corners, h);
        if (projected.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y))) return false;
        if (!Cv2.IsContourConvex(projected)) return false;
        var area = Math.Abs(Cv2.ContourArea(projected));
        var imageArea = (double)query.Width * query.Height;
        if (area < imageArea * 0.005 || area > imageArea * 16) return false;
        var sides = Enumerable.Range(0, 4).Select(i => Distance(projected[i], projected[(i + 1) % 4])).ToArray();
        return sides.Min() > 8 && sides.Max() / sides.Min() < 12;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(Math.Pow(a.X - b.X, 2) + Math.Pow(a.Y - b.Y, 2));

    private static Mat DescriptorMat(byte[] descriptors) =>
        Mat.FromPixelData(descriptors.Length / Hamming.DescriptorBytes, Hamming.DescriptorBytes, MatType.CV_8UC1, descriptors);

    private readonly record struct Posting(int Slot, int Tf);

    private sealed class Entry(string id, string sha, MarkerFeatures features)
    {
        public string Id { get; } = id;

        public string Sha { get; } = sha;

        public MarkerFeatures Features { get; } = features;

        public int[]? Words { get; set; }

        public (int Word, int Tf)[]? Bag { get; set; }

        public float Norm { get; set; }

        /// <summary>The marker's words in ascending order, with the feature each came from.</summary>
        public int[]? SortedWords { get; set; }

        public int[]? SortedFeatures { get; set; }
    }
}
