using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Security.Cryptography;
using OpenCvSharp;

namespace Zentrova.Vision.Recognition;

/// <summary>
/// Finds which marker a snapshot shows. Every marker's ORB descriptors are quantised into binary visual
/// words; an inverted file with tf-idf weights ranks the markers that share words with the snapshot, and
/// the best few are verified by matching descriptors and fitting a RANSAC homography. The ranking touches
/// only the posting lists of the snapshot's words, so its cost grows slowly with the catalogue.
/// Markers are filed as soon as they are added: a new one is searchable by the next query. Each marker
/// keeps its features sorted by word, with points in 1/16 pixel, and postings are packed slot-and-count
/// words, so 100,000 markers fit in a few gigabytes.
/// Thread-safe: queries run in parallel, changes take the lock exclusively.
/// </summary>
public sealed partial class MarkerIndex : IDisposable
{
    private const int FileMagic = 0x58494D5A; // "ZMIX"

    /// <summary>
    /// Version 3 stored float points in insertion order; version 4 the compact form; version 5 also
    /// names the descriptor bytes the vocabulary's words are made of.
    /// </summary>
    public const int FileVersion = 5;

    /// <summary>The file ends with the SHA-256 of everything before it and this mark.</summary>
    private const int TrailerMagic = 0x444E455A; // "ZEND"
    private const int TrailerBytes = 32 + 4;

    /// <summary>Points are kept in 1/16 pixel in an unsigned 16-bit value.</summary>
    private const float PointScale = 16f;

    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);
    private readonly List<Entry?> _slots = [];
    private readonly Dictionary<string, int> _slotOf = new(StringComparer.Ordinal);
    private readonly object _trainingGate = new();
    private readonly object _retrainingGate = new();
    private VisualVocabulary? _vocabulary;
    private int _vocabularyTrainedOn;
    private Postings _postings = Postings.Empty;
    private int _normsAtCount;
    private Task? _retraining;

    public MarkerIndex(MarkerIndexSettings? settings = null)
    {
        Settings = settings ?? new MarkerIndexSettings();
        if (Settings.MarkerMaxSide * 1.5 * PointScale > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(settings), "marker pictures are limited to 2,700 pixels");
    }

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

    /// <summary>Bytes held for the markers' features and the posting lists (what grows with the catalogue).</summary>
    public long StoredBytes
    {
        get
        {
            _lock.EnterReadLock();
            try { return _slots.Sum(e => e?.Bytes ?? 0) + _postings.Bytes; }
            finally { _lock.ExitReadLock(); }
        }
    }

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
        MarkerFeatures.ExtractMarker(picture, Settings.MarkerFeatures, Settings.MarkerMaxSide, Settings.ViewSqueezes, Settings.ViewScale, Settings.ViewLevels);

    /// <summary>A marker picture file read as its features need it; empty when it cannot be read.</summary>
    public Mat ReadMarkerPicture(string path) => MarkerFeatures.ReadPicture(path);

    public void AddOrReplace(string id, string sha, MarkerFeatures features) => AddRange([(id, sha, features)]);

    /// <summary>
    /// Adds or replaces many markers at once; their words are found in parallel before the lock is
    /// taken, so queries wait only for the filing itself.
    /// </summary>
    public void AddRange(IReadOnlyList<(string Id, string Sha, MarkerFeatures Features)> markers)
    {
        foreach (var m in markers) ArgumentException.ThrowIfNullOrEmpty(m.Id);
        var vocabulary = _vocabulary;
        // While a retraining files everything anew, additions keep their full descriptors until its new
        // words exist, so that they can be filed under them from what they hold; from then on they are
        // kept compact, with their place under the new words beside them.
        var next = _next;
        var plans = _plans;
        if (plans is null) next = null;
        var compact = vocabulary is not null && Settled && (!_refiling || next is not null);
        var entries = new Entry[markers.Count];
        var planned = new Plan?[markers.Count];
        Parallel.For(0, markers.Count, new ParallelOptions { MaxDegreeOfParallelism = markers.Count < 4 ? 1 : -1 }, i =>
            entries[i] = Entry.Create(markers[i].Id, markers[i].Sha, markers[i].Features, vocabulary, compact, next, out planned[i]));
        _lock.EnterWriteLock();
        try
        {
            var filed = new List<(int Slot, Entry Entry)>(entries.Length);
            foreach (var entry in entries)
            {
                RemoveLocked(entry.Id);
                var slot = _slots.Count;
                _slots.Add(entry);
                _slotOf[entry.Id] = slot;
                filed.Add((slot, entry));
            }
            // A marker given twice in one batch: only the last one is held.
            var given = new List<int>(entries.Length);
            for (var i = 0; i < entries.Length; i++) given.Add(i);
            given.RemoveAll(i => !ReferenceEquals(_slots[filed[i].Slot], entries[i]));
            filed = given.Select(i => filed[i]).ToList();
            if (next is not null && vocabulary == _vocabulary && ReferenceEquals(next, _next) && ReferenceEquals(plans, _plans))
                for (var k = 0; k < filed.Count; k++)
                    if (planned[given[k]] is { } plan) plans![filed[k].Entry] = plan;
            if (_vocabulary is { } current)
            {
                // Filed under a vocabulary trained meanwhile: its words are found again from the full
                // features the caller gave (the entry may already be compacted under the old words).
                if (vocabulary != current)
                {
                    var settled = Settled;
                    Parallel.For(0, filed.Count, k =>
                    {
                        var (slot, entry) = filed[k];
                        var fresh = Entry.Create(entry.Id, entry.Sha, markers[given[k]].Features, current, settled);
                        _slots[slot] = fresh;
                        filed[k] = (slot, fresh);
                    });
                }
                else if (!compact && Settled && !_refiling)
                    foreach (var (_, entry) in filed) entry.Compact();
                PostLocked(filed);
            }
        }
        finally { _lock.ExitWriteLock(); }
        CollectAsTheIndexGrows();
        if (_vocabulary is not null && NeedsTraining()) StartRetraining();
        else if (NeedsRefiling()) StartRefiling();
    }

    /// <summary>Markers held when the heap was last compacted for the index's growth.</summary>
    private int _compactedAt;

    private const long LeftToTheCollector = 1L << 30;

    /// <summary>Full collections counted when the index last asked for one.</summary>
    private int _collectedAt = -1;

    /// <summary>
    /// A large build goes through several times what it keeps (marker pictures, their full features,
    /// posting lists it outgrew), and most of it lives long enough to reach the oldest generation, where
    /// the collector, seeing a heap of gigabytes, lets a gigabyte or more of it pile up before a full
    /// collection, and then leaves what it freed as holes rather than moving what lives: at a hundred
    /// thousand markers the two were a third of the process. So a growing index asks for a background
    /// full collection once the heap has grown by an eighth since the last one, and, once the holes are
    /// a quarter of the heap and the index has grown by a twentieth since the last time, for one that
    /// compacts.
    /// </summary>
    private void CollectAsTheIndexGrows()
    {
        var held = _slotOf.Count;
        if (held < 1000) return;
        var info = GC.GetGCMemoryInfo();
        // A heap under a gigabyte is left to the collector: what it would save there is not worth the pauses.
        if (info.HeapSizeBytes < LeftToTheCollector) return;
        if (info.FragmentedBytes * 4 >= info.HeapSizeBytes && held >= _compactedAt + Math.Max(1000, _compactedAt / 20))
        {
            _compactedAt = held;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            return;
        }
        var full = GC.CollectionCount(GC.MaxGeneration);
        if (full == _collectedAt) return; // the one asked for has not run yet
        var last = GC.GetGCMemoryInfo(GCKind.Background) is var background && background.Index > GC.GetGCMemoryInfo(GCKind.FullBlocking).Index
            ? background : GC.GetGCMemoryInfo(GCKind.FullBlocking);
        long after = 0;
        foreach (var generation in last.GenerationInfo) after += generation.SizeAfterBytes;
        if (after == 0 || GC.GetTotalMemory(false) < after + after / 8 + (64L << 20)) return;
        _collectedAt = full;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
    }

    public bool Remove(string id)
    {
        _lock.EnterWriteLock();
        try { return RemoveLocked(id); }
        finally { _lock.ExitWriteLock(); }
    }

    /// <summary>
    /// How many markers a build from nothing files before its vocabulary is trained: enough for the
    /// vocabulary to settle and to get as many training descriptors as any catalogue gets. The markers
    /// filed after that are compacted as they come, so a large build never holds every full descriptor.
    /// </summary>
    public int TrainingSampleMarkers
    {
        get
        {
            var most = 8L * Math.Max(1, Settings.VocabularyTrainingDescriptors);
            var forMost = (int)Math.Min(int.MaxValue, (most + Math.Max(1, Settings.VocabularyTrainingPerMarker) - 1) / Math.Max(1, Settings.VocabularyTrainingPerMarker));
            return Math.Max(Math.Max(1, Settings.VocabularyStableAt), forMost);
        }
    }

    /// <summary>
    /// The order in which a build from nothing files <paramref name="count"/> markers: an even sample of
    /// <see cref="TrainingSampleMarkers"/> of them first (every k-th), then the others in their order.
    /// The vocabulary is trained once the sample is in (<see cref="EnsureVocabulary"/>).
    /// </summary>
    public int[] BuildOrder(int count)
    {
        var order = new int[count];
        var sample = TrainingSampleMarkers;
        if (count <= sample)
        {
            for (var i = 0; i < count; i++) order[i] = i;
            return order;
        }
        var at = 0;
        var taken = new bool[count];
        for (var k = 0; k < sample; k++)
        {
            var i = (int)((long)k * count / sample);
            taken[i] = true;
            order[at++] = i;
        }
        for (var i = 0; i < count; i++)
            if (!taken[i]) order[at++] = i;
        return order;
    }

    /// <summary>
    /// Trains the vocabulary when there is none, or when the catalogue has grown well past the one it
    /// was trained on, and files every marker under the new words; returns when that is done.
    /// </summary>
    public void EnsureVocabulary()
    {
        if (_vocabulary is not null && !NeedsTraining()) return;
        lock (_trainingGate) if (NeedsTraining()) TrainAndSwap();
    }

    public RecognitionResult Query(Mat snapshot)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // One normalised grey picture serves the first pass and, when that finds nothing, the stretched look.
        using var grey = MarkerFeatures.Normalised(snapshot);
        var features = MarkerFeatures.ExtractFromNormalised(grey, Settings.QueryFeatures, Settings.QueryMaxSide);
        var extractMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        float[]? firstScores = null;
        var result = Query(features, Settings.Candidates, Settings.QueryWordsPerFeature, Settings.QueryBranchesPerLevel, Settings.ThoroughBestRanked,
            kept: Settings.SteepViewFirstPassWeight > 0 ? s => firstScores = s : null) with { ExtractMilliseconds = extractMs };
        return result.Found ? result : QuerySteepViews(grey, result, firstScores);
    }

    public RecognitionResult Query(MarkerFeatures query) =>
        Query(query, Settings.Candidates, Settings.QueryWordsPerFeature, Settings.QueryBranchesPerLevel, Settings.ThoroughBestRanked);

    /// <summary>
    /// The first pass, or a stretched look (which looks in fewer words and verifies fewer candidates),
    /// over <paramref name="query"/>.
    /// </summary>
    private RecognitionResult Query(MarkerFeatures query, int candidateCount, int wordsPerFeature, int branches, int thoroughBestRanked,
        Action<float[]>? kept = null, float[]? prior = null, float priorWeight = 0)
    {
        // Without any vocabulary the first query trains one; a grown catalogue is retrained meanwhile.
        if (_vocabulary is null) EnsureVocabulary();
        if (query.Count < 8) return new RecognitionResult(null, 0, 0, query.Count);
        RefreshNormsIfStale();
        _lock.EnterReadLock();
        try
        {
            if (_vocabulary is null || _slotOf.Count == 0) return new RecognitionResult(null, 0, 0, query.Count);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var per = Math.Max(1, wordsPerFeature);
            var queryWords = new int[query.Count * per];
            var scores = ScoreLocked(query, queryWords, per, branches, out var quantizeMs);
            kept?.Invoke((float[])scores.Clone());
            if (prior is not null)
                for (var slot = Math.Min(prior.Length, scores.Length) - 1; slot >= 0; slot--) scores[slot] += priorWeight * prior[slot];
            var candidates = TopLocked(scores, candidateCount);
            var lookup = new QueryWords(query, queryWords, per);
            var rankMs = watch.Elapsed.TotalMilliseconds;
            string? best = null;
            var bestInliers = 0;
            var checkedCount = 0;
            var agreeing = new List<(int Slot, int Inliers)>();
            // Cheap pass: correspondences only between descriptors that share a visual word.
            foreach (var slot in candidates)
            {
                checkedCount++;
                var entry = _slots[slot]!;
                var inliers = VerifyByWords(query, lookup, entry);
                if (inliers > bestInliers)
                {
                    bestInliers = inliers;
                    best = entry.Id;
                }
                if (bestInliers >= Settings.ConfidentInliers) break;
                if (inliers >= Settings.ThoroughFromInliers) agreeing.Add((slot, inliers));
            }
            // Thorough pass on the few that the cheap one saw agree in part, most agreeing first: shared
            // words find only a part of the true correspondences (least of a steeply seen card), all
            // descriptors find them all. A picture with no marker in it shows no such agreement and is
            // answered without matching everything.
            var quickMs = watch.Elapsed.TotalMilliseconds - rankMs;
            var thorough = 0;
            var matchedInFull = new List<int>();
            if (bestInliers < Settings.MinInliers && agreeing.Count > 0)
            {
                foreach (var (slot, _) in agreeing.OrderByDescending(a => a.Inliers).Take(Settings.ThoroughCandidates))
                {
                    MatchInFull(slot);
                    if (bestInliers >= Settings.ConfidentInliers) break;
                }
            }
            // The best ranked get it as well when nothing agreed: under dim light shared words find so
            // few of the true correspondences that even a first-ranked marker can show no agreement.
            if (bestInliers < Settings.MinInliers && Lead(scores, candidates) >= Settings.ThoroughBestRankedLead)
                foreach (var slot in candidates.Take(thoroughBestRanked))
                {
                    if (matchedInFull.Contains(slot)) continue;
                    MatchInFull(slot);
                    if (bestInliers >= Settings.MinInliers) break;
                }
            // Full descriptor matching of one candidate, kept when it beats the best so far.
            void MatchInFull(int slot)
            {
                matchedInFull.Add(slot);
                var entry = _slots[slot]!;
                thorough++;
                var inliers = Verify(query, entry);
                if (inliers > bestInliers)
                {
                    bestInliers = inliers;
                    best = entry.Id;
                }
            }
            return new RecognitionResult(bestInliers >= Settings.MinInliers ? best : null, bestInliers, checkedCount, query.Count)
            {
                Candidates = candidates.Select(c => _slots[c]!.Id).ToList(),
                RankMilliseconds = rankMs,
                QuantizeMilliseconds = quantizeMs,
                ThoroughChecked = thorough,
                ThoroughMilliseconds = watch.Elapsed.TotalMilliseconds - rankMs - quickMs,
                VerifyMilliseconds = watch.Elapsed.TotalMilliseconds - rankMs,
            };
        }
        finally { _lock.ExitReadLock(); }
    }

    /// <summary>
    /// Why a snapshot finds a given marker or not: where the ranking puts it among all markers, and the
    /// inliers each verification would give it. For tuning and for looking into a reported miss.
    /// </summary>
    public RecognitionExplanation Explain(MarkerFeatures query, string id)
    {
        if (_vocabulary is null) EnsureVocabulary();
        RefreshNormsIfStale();
        _lock.EnterReadLock();
        try
        {
            if (_vocabulary is null || !_slotOf.TryGetValue(id, out var slot) || query.Count < 8) return new RecognitionExplanation(-1, 0, 0, 0);
            var per = Math.Max(1, Settings.QueryWordsPerFeature);
            var queryWords = new int[query.Count * per];
            var scores = ScoreLocked(query, queryWords, per, Settings.QueryBranchesPerLevel);
            var entry = _slots[slot]!;
            var own = scores[slot] / Math.Max(1e-6f, entry.Norm);
            var above = 0;
            for (var s = 0; s < scores.Length; s++)
                if (_slots[s] is { } e && scores[s] / Math.Max(1e-6f, e.Norm) > own) above++;
            var lookup = new QueryWords(query, queryWords, per);
            return new RecognitionExplanation(above + 1, own, VerifyByWords(query, lookup, entry), Verify(query, entry))
            {
                TrueMatches = TrueMatches(query, entry, per),
                ScannedSignatures = ScannedSignatures(query, queryWords, per),
            };
        }
        finally { _lock.ExitReadLock(); }
    }

    /// <summary>How many postings the ranking looks at per signature distance.</summary>
    private long[] ScannedSignatures(MarkerFeatures query, int[] queryWords, int per)
    {
        var histogram = new long[Postings.SignatureBits + 1];
        var all = Hamming.AsWords(query.Descriptors);
        for (var i = 0; i < query.Count; i++)
        {
            var signature = Postings.Signature(all.Slice(i * Hamming.Words, Hamming.Words));
            for (var j = 0; j < per; j++)
            {
                var w = queryWords[i * per + j];
                if (w < 0) continue;
                foreach (var p in _postings.Of(w)) histogram[System.Numerics.BitOperations.PopCount((p >> Postings.SlotBits) ^ signature)]++;
            }
        }
        return histogram;
    }

    /// <summary>
    /// The correspondences of full matching that fit its homography, each with the rank of the marker
    /// feature's word among the snapshot feature's nearest words (-1: not among them), and the distance
    /// of their signatures and of their 128 kept bits.
    /// </summary>
    private List<(int WordRank, int SignatureDistance, int Distance)> TrueMatches(MarkerFeatures query, Entry entry, int per)
    {
        var result = new List<(int, int, int)>();
        var all = Hamming.AsWords(query.Descriptors);
        var mAll = Hamming.AsWords(entry.Descriptors);
        var mStride = entry.Stride / 8;
        var pairs = new List<(int Marker, int Query)>();
        for (var i = 0; i < query.Count; i++)
        {
            int best = -1, bestDist = int.MaxValue, second = int.MaxValue;
            for (var f = 0; f < entry.Count; f++)
            {
                var d = Hamming.Distance128(all.Slice(i * Hamming.Words, 2), mAll.Slice(f * mStride, 2));
                if (d < bestDist) { second = bestDist; bestDist = d; best = f; }
                else if (d < second) second = d;
            }
            if (best >= 0 && bestDist <= Settings.ThoroughMatchMaxDistance && bestDist < Settings.RatioTest * second) pairs.Add((best, i));
        }
        if (pairs.Count < 8) return result;
        var src = pairs.Select(p => entry.Point(p.Marker)).ToArray();
        var dst = pairs.Select(p => new Point2f(query.Points[2 * p.Query], query.Points[2 * p.Query + 1])).ToArray();
        var (h, _) = HomographyRansac.Fit(src, dst, Settings.RansacThreshold, 1000);
        if (h is null) return result;
        Span<int> near = stackalloc int[per];
        var markerWords = entry.Words();
        for (var k = 0; k < pairs.Count; k++)
        {
            var (x, y) = (src[k].X, src[k].Y);
            var w = h[6] * x + h[7] * y + h[8];
            var px = (h[0] * x + h[1] * y + h[2]) / w - dst[k].X;
            var py = (h[3] * x + h[4] * y + h[5]) / w - dst[k].Y;
            if (px * px + py * py > Settings.RansacThreshold * Settings.RansacThreshold) continue;
            var (m, q) = pairs[k];
            var descriptor = all.Slice(q * Hamming.Words, Hamming.Words);
            var found = _vocabulary!.QuantizeNearest(descriptor, near, Settings.QueryBranchesPerLevel);
            var wordRank = near[..found].IndexOf(markerWords[m]);
            var sd = System.Numerics.BitOperations.PopCount(Postings.Signature(descriptor) ^ (mAll[m * mStride + 1] >> Postings.SlotBits));
            result.Add((wordRank, sd, Hamming.Distance128(descriptor, mAll.Slice(m * mStride, 2))));
        }
        return result;
    }

    /// <summary>
    /// Writes the index to a temporary file and moves it into place, so a crash leaves the old one. The
    /// SHA-256 trailer is computed as the bytes go out.
    /// </summary>
    public void Save(string path)
    {
        EnsureVocabulary();
        _lock.EnterReadLock();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // A name of its own per save: two servers sharing a folder, or two saves in one process, must
            // not write into each other's half-written file.
            var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            try
            {
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
                {
                    using (var hashing = new HashingStream(file))
                    using (var w = new BinaryWriter(hashing, System.Text.Encoding.UTF8, leaveOpen: true))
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
                        foreach (var e in live) e!.Write(w);
                        w.Flush();
                        file.Write(hashing.Hash());
                    }
                    file.Write(BitConverter.GetBytes(TrailerMagic));
                    file.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }
        finally { _lock.ExitReadLock(); }
    }

    /// <summary>
    /// Reads an index file, checking its SHA-256 trailer as it reads. A damaged file, or one of another
    /// version or other feature settings, is refused with <see cref="InvalidDataException"/>: the caller
    /// builds it again (<see cref="ReadVersion"/> tells an older file from a damaged one).
    /// </summary>
    public static MarkerIndex Load(string path, MarkerIndexSettings? settings = null)
    {
        var index = new MarkerIndex(settings);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        if (fs.Length < 8 + TrailerBytes) throw new InvalidDataException("not a marker index file, or cut short");
        var trailer = new byte[TrailerBytes];
        fs.Seek(fs.Length - TrailerBytes, SeekOrigin.Begin);
        fs.ReadExactly(trailer);
        fs.Seek(0, SeekOrigin.Begin);
        using var hashing = new HashingStream(fs, fs.Length - TrailerBytes);
        using var r = new BinaryReader(hashing, System.Text.Encoding.UTF8, leaveOpen: true);
        if (r.ReadInt32() != FileMagic) throw new InvalidDataException("not a marker index file");
        var version = r.ReadInt32();
        if (version != FileVersion) throw new InvalidDataException($"marker index of version {version}; this build reads version {FileVersion}");
        if (BitConverter.ToInt32(trailer, 32) != TrailerMagic) throw new InvalidDataException("marker index file cut short");
        if (r.ReadString() != FeatureSignature(index.Settings)) throw new InvalidDataException("marker index built with other feature settings");
        var hasVocabulary = r.ReadBoolean();
        if (hasVocabulary)
        {
            index._vocabularyTrainedOn = r.ReadInt32();
            index._vocabulary = VisualVocabulary.Read(r);
            index._postings = new Postings(index._vocabulary.WordCount);
        }
        var count = r.ReadInt32();
        if (count < 0) throw new InvalidDataException("marker count out of range");
        for (var i = 0; i < count; i++)
        {
            var entry = Entry.Read(r, index._vocabulary);
            if (index._slotOf.ContainsKey(entry.Id)) throw new InvalidDataException($"marker {entry.Id} is filed twice");
            var slot = index._slots.Count;
            index._slots.Add(entry);
            index._slotOf[entry.Id] = slot;
        }
        if (hashing.Position != fs.Length - TrailerBytes) throw new InvalidDataException("marker index holds data past its markers");
        if (!hashing.Hash().AsSpan().SequenceEqual(trailer.AsSpan(0, 32)))
            throw new InvalidDataException("marker index checksum does not match: the file is damaged");
        // Saved while a retraining was under way, markers added meanwhile kept their full descriptors.
        if (index.Settled)
            foreach (var e in index._slots)
                if (e is { Full: true, HasWords: true }) e.Compact();
        if (hasVocabulary)
            index._postings.Fill(index._slots);
        index.RecomputeNormsLocked();
        return index;
    }

    /// <summary>The format version an index file declares, or null when it is not an index file at all.</summary>
    public static int? ReadVersion(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var r = new BinaryReader(fs);
            if (fs.Length < 8 || r.ReadInt32() != FileMagic) return null;
            return r.ReadInt32();
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _closing.Cancel();
        try { _retraining?.Wait(); }
        catch (AggregateException) { }
        _lock.Dispose();
    }

    /// <summary>What the stored features depend on; an index saved with other values must be rebuilt.</summary>
    private static string FeatureSignature(MarkerIndexSettings s) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"orb-scaled-normalised-views;features={s.MarkerFeatures};side={s.MarkerMaxSide};views={string.Join(',', s.ViewSqueezes)};view-scale={s.ViewScale};view-levels={s.ViewLevels};branching={s.VocabularyBranching};depth={s.VocabularyDepth}");

    /// <summary>The vocabulary will not be trained again: markers keep only what verification needs.</summary>
    private bool Settled => _vocabulary is not null && _vocabularyTrainedOn >= Settings.VocabularyStableAt;

    private bool NeedsTraining()
    {
        var live = _slotOf.Count;
        if (live == 0) return false;
        if (_vocabulary is null) return true;
        // A vocabulary trained on a handful of markers has few words and long posting lists.
        return _vocabularyTrainedOn < Settings.VocabularyStableAt && live >= 4 * Math.Max(1, _vocabularyTrainedOn);
    }

    /// <summary>Retrains on a worker while queries go on with the current words.</summary>
    private void StartRetraining()
    {
        lock (_retrainingGate)
        {
            if (_retraining is { IsCompleted: false }) return;
            _retraining = Task.Run(() =>
            {
                lock (_trainingGate) if (NeedsTraining()) TrainAndSwap();
            });
        }
    }

    /// <summary>Trains outside the lock on a sample of the markers' descriptors, then files everything anew.</summary>
    private void TrainAndSwap()
    {
        ulong[] sample;
        int trainedOn;
        _lock.EnterReadLock();
        try
        {
            var live = _slots.Where(s => s is { Full: true }).Select(s => s!.Descriptors).ToList();
            trainedOn = _slotOf.Count;
            sample = TrainingSample(live, live.Count);
        }
        finally { _lock.ExitReadLock(); }
        if (sample.Length == 0) return;
        var vocabulary = Train(sample);

        _lock.EnterWriteLock();
        try
        {
            var entries = _slots;
            if (entries.Any(e => e is { Full: false })) return; // settled meanwhile by a loaded file
            _vocabulary = vocabulary;
            _vocabularyTrainedOn = Math.Max(trainedOn, 1);
            var settled = Settled;
            Parallel.For(0, entries.Count, slot =>
            {
                entries[slot]?.Requantize(vocabulary, compact: settled);
            });
            _postings = new Postings(vocabulary.WordCount);
            _postings.Fill(_slots);
            RecomputeNormsLocked();
        }
        finally { _lock.ExitWriteLock(); }
        CompactHeapAfterSwap();
    }

    /// <summary>
    /// Every marker was filed anew: what they held before (a gigabyte or more in a large index) is freed
    /// in holes between what they hold now, which the collector would keep as part of the process. One
    /// compacting collection closes them while the index is still young.
    /// </summary>
    private void CompactHeapAfterSwap()
    {
        if (_slotOf.Count < 1000) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>
    /// An even sample of the descriptors in <paramref name="runs"/> (full descriptors, packed): as many
    /// as <see cref="MarkerIndexSettings.VocabularyTrainingPerMarker"/> for each of <paramref name="markers"/>
    /// markers, within the settings' bounds.
    /// </summary>
    private ulong[] TrainingSample(IReadOnlyList<byte[]?> runs, int markers)
    {
        var total = runs.Sum(r => (long)(r?.Length ?? 0) / Hamming.DescriptorBytes);
        var least = Math.Max(1, Settings.VocabularyTrainingDescriptors);
        var maxTraining = Math.Clamp((long)Settings.VocabularyTrainingPerMarker * markers, least, 8L * least);
        var step = Math.Max(1, (int)Math.Ceiling(total / (double)maxTraining));
        // Packed in 64-bit words as the training reads them, so that it need not copy them again.
        var sample = new ulong[(int)Math.Min(total, (total + step - 1) / step) * Hamming.Words];
        var k = 0L;
        var at = 0;
        foreach (var run in runs)
        {
            if (run is null) continue;
            var words = Hamming.AsWords(run);
            for (var i = 0; i < run.Length / Hamming.DescriptorBytes; i++, k++)
                if (k % step == 0 && at < sample.Length)
                {
                    words.Slice(i * Hamming.Words, Hamming.Words).CopyTo(sample.AsSpan(at));
                    at += Hamming.Words;
                }
        }
        if (at < sample.Length) Array.Resize(ref sample, at);
        return sample;
    }

    private VisualVocabulary Train(ulong[] sample)
    {
        var n = sample.Length / Hamming.Words;
        var depth = Settings.VocabularyDepth > 0 ? Settings.VocabularyDepth : n >= 500_000 ? 6 : n >= 100_000 ? 5 : n >= 10_000 ? 4 : 3;
        return VisualVocabulary.Train(sample, branching: Settings.VocabularyBranching, depth: depth);
    }

    /// <summary>
    /// Where a settled index takes a marker's full features again (its stored picture, a feature store),
    /// called on a worker with the marker's id and content hash; null when they cannot be had. With a
    /// source, a vocabulary that settled on a catalogue smaller than a full training sample is trained
    /// again once the catalogue has grown fourfold past it; without one it is kept.
    /// </summary>
    public Func<string, string, MarkerFeatures?>? FeatureSource { get; set; }

    /// <summary>Told why a retraining from the markers' features did not happen (for the log).</summary>
    public Action<string>? Notice { get; set; }

    /// <summary>Called on the worker once a retraining from the markers' features is in place (to save the index).</summary>
    public Action? Retrained { get; set; }

    /// <summary>Waits for a retraining running on a worker, if any, to end.</summary>
    public void WaitForRetraining()
    {
        Task? running;
        lock (_retrainingGate) running = _retraining;
        running?.Wait();
    }

    private readonly CancellationTokenSource _closing = new();
    private int _refilingGaveUpAt;

    /// <summary>A retraining from the markers' features is under way.</summary>
    private volatile bool _refiling;

    private bool NeedsRefiling()
    {
        if (FeatureSource is null || !Settled) return false;
        var live = _slotOf.Count;
        return _vocabularyTrainedOn < TrainingSampleMarkers && live >= 4 * _vocabularyTrainedOn && live >= 2 * _refilingGaveUpAt;
    }

    private void StartRefiling()
    {
        lock (_retrainingGate)
        {
            if (_retraining is { IsCompleted: false }) return;
            _retraining = Task.Run(() =>
            {
                lock (_trainingGate)
                {
                    if (!NeedsRefiling()) return;
                    _refiling = true;
                    try
                    {
                        Refile();
                    }
                    catch (OperationCanceledException) when (_closing.IsCancellationRequested)
                    {
                    }
                    finally
                    {
                        _refiling = false;
                        CompactAdditions();
                    }
                }
            });
        }
    }

    /// <summary>
    /// Trains a settled index's vocabulary again from its markers' features taken anew from
    /// <see cref="FeatureSource"/> (its compacted markers no longer hold what new words need): an even
    /// sample of them trains the tree, then every marker's place under the new words is worked out
    /// beside what it holds (its new words and the order of its features, about 4 bytes a feature), and
    /// all are swapped in at once, each marker reordered where it lies. Queries and additions go on
    /// meanwhile under the current words; markers added meanwhile keep their full descriptors only until
    /// the new words exist. Half the processors do the work, so the service keeps answering. When a
    /// marker's features cannot be had, the current vocabulary stays, and nothing is lost.
    /// </summary>
    private void Refile()
    {
        var source = FeatureSource!;
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2), CancellationToken = _closing.Token };
        List<Entry> held;
        _lock.EnterReadLock();
        try { held = _slots.Where(e => e is not null).Select(e => e!).ToList(); }
        finally { _lock.ExitReadLock(); }

        // The training descriptors of an even sample, kept without the rest of its markers' features.
        var order = BuildOrder(held.Count);
        var sampled = Math.Min(held.Count, TrainingSampleMarkers);
        var perMarker = Math.Max(1, (int)Math.Min(int.MaxValue, 8L * Math.Max(1, Settings.VocabularyTrainingDescriptors) / sampled));
        var runs = new byte[sampled][];
        var missing = 0;
        InSteps(sampled, parallel, k =>
        {
            var e = held[order[k]];
            if (Take(source, e) is not { } f) { Interlocked.Increment(ref missing); return; }
            var step = Math.Max(1, (f.Count + perMarker - 1) / perMarker);
            var run = new byte[(f.Count + step - 1) / step * Hamming.DescriptorBytes];
            for (int i = 0, at = 0; i < f.Count && at < run.Length; i += step, at += Hamming.DescriptorBytes)
                f.Descriptors.AsSpan(i * Hamming.DescriptorBytes, Hamming.DescriptorBytes).CopyTo(run.AsSpan(at));
            runs[k] = run;
        });
        if (GiveUp(missing, held.Count)) return;
        var sample = TrainingSample(runs, held.Count);
        runs = null;
        var vocabulary = Train(sample);
        sample = null;

        // From here on additions come compact, with their plan.
        var plans = new System.Collections.Concurrent.ConcurrentDictionary<Entry, Plan>(ReferenceEqualityComparer.Instance);
        var replacements = new System.Collections.Concurrent.ConcurrentDictionary<Entry, Entry>(ReferenceEqualityComparer.Instance);
        _plans = plans;
        _next = vocabulary;
        try
        {
            // Those added while the tree was trained go first: they still hold full descriptors, which
            // they let go once planned (no features to take anew). Then every marker held at the start,
            // then those added or replaced meanwhile.
            List<Entry> waiting;
            _lock.EnterReadLock();
            try { waiting = _slots.Where(e => e is { Full: true }).Select(e => e!).ToList(); }
            finally { _lock.ExitReadLock(); }
            if (!PlanAll(waiting, vocabulary, source, parallel, plans, replacements)) return;
            if (!PlanAll(held.Where(e => !plans.ContainsKey(e)).ToList(), vocabulary, source, parallel, plans, replacements)) return;
            for (var round = 0; round < 3; round++)
            {
                List<Entry> since;
                _lock.EnterReadLock();
                try { since = _slots.Where(e => e is not null && !plans.ContainsKey(e) && !replacements.ContainsKey(e)).Select(e => e!).ToList(); }
                finally { _lock.ExitReadLock(); }
                if (since.Count == 0) break;
                if (!PlanAll(since, vocabulary, source, parallel, plans, replacements)) return;
            }

            _lock.EnterWriteLock();
            try
            {
                // The last few that arrived meanwhile are taken here, so that none is left unfiled.
                var last = _slots.Where(e => e is not null && !plans.ContainsKey(e) && !replacements.ContainsKey(e)).Select(e => e!).ToList();
                if (!PlanAll(last, vocabulary, source, new ParallelOptions(), plans, replacements, locked: true)) return;
                Parallel.For(0, _slots.Count, slot =>
                {
                    if (_slots[slot] is not { } e) return;
                    if (replacements.TryGetValue(e, out var fresh)) _slots[slot] = fresh;
                    else e.Apply(plans[e]);
                });
                _vocabulary = vocabulary;
                _vocabularyTrainedOn = _slotOf.Count;
                _next = null;
                _plans = null;
                // The old lists go before the new ones are made: at a hundred thousand markers they are a
                // gigabyte, which the process would otherwise hold twice.
                _postings = Postings.Empty;
                plans.Clear();
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                _postings = new Postings(vocabulary.WordCount);
                _postings.Fill(_slots);
                RecomputeNormsLocked();
            }
            finally { _lock.ExitWriteLock(); }
        }
        finally
        {
            _next = null;
            _plans = null;
        }
        if (!replacements.IsEmpty)
            Notice?.Invoke($"{replacements.Count} of {_slotOf.Count} markers gave other features than they were filed with, and were filed anew from them");
        Retrained?.Invoke();
    }

    /// <summary>The words a retraining under way will swap in, once trained (null otherwise).</summary>
    private volatile VisualVocabulary? _next;

    /// <summary>The plans a retraining under way has made so far, by entry.</summary>
    private volatile System.Collections.Concurrent.ConcurrentDictionary<Entry, Plan>? _plans;

    /// <summary>Additions that kept their full descriptors for a retraining that did not happen are compacted now.</summary>
    private void CompactAdditions()
    {
        _lock.EnterWriteLock();
        try
        {
            if (Settled)
                foreach (var e in _slots)
                    if (e is { Full: true, HasWords: true }) e.Compact();
        }
        finally { _lock.ExitWriteLock(); }
    }

    /// <summary>
    /// Plans the markers under <paramref name="vocabulary"/>: from what they hold when they kept their full
    /// descriptors (which they then let go), otherwise from their features taken anew; a marker whose
    /// features taken anew are not those it holds is made anew from them. False when one cannot be had.
    /// </summary>
    private bool PlanAll(List<Entry> markers, VisualVocabulary vocabulary, Func<string, string, MarkerFeatures?> source, ParallelOptions parallel,
        System.Collections.Concurrent.ConcurrentDictionary<Entry, Plan> plans, System.Collections.Concurrent.ConcurrentDictionary<Entry, Entry> replacements, bool locked = false)
    {
        var missing = 0;
        var own = new System.Collections.Concurrent.ConcurrentBag<Entry>();
        InSteps(markers.Count, parallel, k =>
        {
            var e = markers[k];
            if (e.Full && e.PlanFromOwn(vocabulary) is { } mine)
            {
                plans[e] = mine;
                own.Add(e);
                return;
            }
            if (Take(source, e) is not { } f) { Interlocked.Increment(ref missing); return; }
            if (e.PlanFrom(f, vocabulary) is { } plan) plans[e] = plan;
            else replacements[e] = Entry.Create(e.Id, e.Sha, f, vocabulary, compact: true);
        });
        if (GiveUp(missing, markers.Count)) return false;
        if (own.IsEmpty || locked) return true;
        // Planned from their own descriptors: they keep only what verification compares from now on
        // (their features stay where they are, so the plan holds).
        _lock.EnterWriteLock();
        try
        {
            foreach (var e in own) e.Compact();
        }
        finally { _lock.ExitWriteLock(); }
        return true;
    }

    /// <summary>
    /// Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1 in parallel, a few thousand at a
    /// time, and lets the collector catch up between them: a retraining takes every marker's features
    /// anew, gigabytes that live just long enough to reach the oldest generation, while no addition may
    /// come to ask for a collection.
    /// </summary>
    private void InSteps(int count, ParallelOptions parallel, Action<int> body)
    {
        const int Step = 2000;
        for (var from = 0; from < count; from += Step)
        {
            Parallel.For(from, Math.Min(count, from + Step), parallel, body);
            CollectAsTheIndexGrows();
        }
    }

    /// <summary>A marker's features from the source; a source that fails counts as not having them.</summary>
    private static MarkerFeatures? Take(Func<string, string, MarkerFeatures?> source, Entry e)
    {
        try { return source(e.Id, e.Sha); }
        catch (Exception ex) when (ex is not OperationCanceledException) { return null; }
    }

    private bool GiveUp(int missing, int of)
    {
        if (missing == 0) return false;
        _refilingGaveUpAt = _slotOf.Count;
        Notice?.Invoke($"the vocabulary is not trained again: the features of {missing} of {of} markers could not be had; it stays as it is");
        return true;
    }

    /// <summary>
    /// Files newly added markers. A large batch is spread over the cores by word (each thread owns the
    /// words of its residue, so no two touch the same list), then the norms are worked out per marker.
    /// </summary>
    private void PostLocked(List<(int Slot, Entry Entry)> filed)
    {
        // A marker given twice in one batch: only the last one is held.
        filed.RemoveAll(f => !ReferenceEquals(_slots[f.Slot], f.Entry));
        if (filed.Count < 32)
        {
            foreach (var (slot, entry) in filed) _postings.AddMarker(slot, entry, 1, 0);
        }
        else
        {
            var parts = Math.Max(1, Environment.ProcessorCount);
            var adding = new int[_postings.Words];
            Parallel.For(0, parts, part =>
            {
                _postings.Reserve(filed, adding, parts, part);
                foreach (var (slot, entry) in filed) _postings.AddMarker(slot, entry, parts, part);
            });
        }
        var n = (double)Math.Max(1, _slotOf.Count);
        var postings = _postings;
        Parallel.ForEach(filed, new ParallelOptions { MaxDegreeOfParallelism = filed.Count < 32 ? 1 : -1 },
            f => f.Entry.Norm = postings.Norm(f.Entry, word => Idf(n, postings.Count(word))));
    }

    /// <summary>Weight of a word found in <paramref name="count"/> postings of a catalogue of <paramref name="markers"/>.</summary>
    private static float Idf(double markers, int count) => count == 0 ? 0f : (float)Math.Max(0, Math.Log(markers / count));

    /// <summary>
    /// Norms follow the idf weights, which drift as the catalogue grows: they are worked out again
    /// when the count has moved by a fifth since the last time, not on every change.
    /// </summary>
    private void RefreshNormsIfStale()
    {
        var live = _slotOf.Count;
        if (Math.Abs(live - _normsAtCount) * 5 <= Math.Max(1, _normsAtCount)) return;
        _lock.EnterWriteLock();
        try
        {
            if (Math.Abs(_slotOf.Count - _normsAtCount) * 5 > Math.Max(1, _normsAtCount)) RecomputeNormsLocked();
        }
        finally { _lock.ExitWriteLock(); }
    }

    private void RecomputeNormsLocked()
    {
        _normsAtCount = _slotOf.Count;
        if (_vocabulary is null) return;
        var n = Math.Max(1, _slotOf.Count);
        var postings = _postings;
        var idf = new float[postings.Words];
        for (var w = 0; w < idf.Length; w++) idf[w] = Idf(n, postings.Count(w));
        Parallel.ForEach(_slots, e =>
        {
            if (e is { HasWords: true }) e.Norm = postings.Norm(e, w => idf[w]);
        });
    }

    private bool RemoveLocked(string id)
    {
        if (!_slotOf.Remove(id, out var slot)) return false;
        var entry = _slots[slot]!;
        if (entry.HasWords && _vocabulary is not null) _postings.RemoveMarker(slot, entry);
        _slots[slot] = null;
        return true;
    }

    /// <summary>
    /// Scores every marker by the snapshot features that share a word with one of its features whose
    /// signature bits are close to theirs (Hamming embedding). A snapshot feature looks in its nearest
    /// words, as a noisy descriptor often falls just across a cell border; the signature throws out most
    /// of the chance neighbours that share a word, which a count of shared words cannot tell from the
    /// true ones. The words are kept for the verification that follows.
    /// </summary>
    private float[] ScoreLocked(MarkerFeatures query, int[] queryWords, int per, int branches) => ScoreLocked(query, queryWords, per, branches, out _);

    private float[] ScoreLocked(MarkerFeatures query, int[] queryWords, int per, int branches, out double quantizeMs)
    {
        var all = Hamming.AsWords(query.Descriptors);
        var postings = _postings;
        var n = (double)Math.Max(1, _slotOf.Count);
        var weights = SignatureWeights(Settings.SignatureMaxDistance);
        var limit = Math.Min(Settings.SignatureMaxDistance, Postings.SignatureBits);
        // A snapshot feature votes once per marker, with its best posting there: a marker's picture and
        // its foreshortened views often give the same corner, and so the same word, several times. A
        // marker's score and what the current feature gave it lie side by side: one memory access a vote.
        var slots = _slots.Count;
        var votes = ScratchVotes(slots);
        ref var vote0 = ref MemoryMarshal.GetArrayDataReference(votes);
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _vocabulary!.QuantizeNearestAll(all, query.Count, queryWords, per, branches);
        quantizeMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        const int Ahead = 2;
        for (var i = 0; i < Math.Min(2 * Ahead, query.Count) * per; i++) postings.Touch(queryWords[i]);
        for (var i = 0; i < query.Count; i++)
        {
            var mark = i + 1;
            // The lists of the features a little ahead are asked for now: first where each list is, then,
            // once that has come, the list itself (they are short and scattered, so the processor's own
            // prefetching seldom starts before a list is over).
            if (i + 2 * Ahead < query.Count)
                for (var j = 0; j < per; j++) postings.Touch(queryWords[(i + 2 * Ahead) * per + j]);
            if (i + Ahead < query.Count)
                for (var j = 0; j < per; j++) postings.Prefetch(queryWords[(i + Ahead) * per + j]);
            var descriptor = all.Slice(i * Hamming.Words, Hamming.Words);
            var words = queryWords.AsSpan(i * per, per);
            var signature = Postings.Signature(descriptor);
            for (var j = 0; j < per && words[j] >= 0; j++)
            {
                var idf = Idf(n, postings.Count(words[j]));
                if (idf <= 0) continue;
                var qw = idf * idf * (j == 0 ? 1f : Settings.NeighbourWordWeight);
                // The hottest loop of a query: a posting's slot is below scores.Length by construction.
                var list = postings.Of(words[j]);
                ref var first = ref MemoryMarshal.GetReference(list);
                var k = 0;
                // Four postings' signatures compared at once (a byte table counts the bits), and only
                // those close enough go on to vote, in their order: the same votes without a branch per
                // posting that cannot be foreseen (seven in ten postings are too far).
                if (Avx2.IsSupported && Vectorised)
                {
                    var sig = Vector256.Create(signature);
                    var bound = Vector256.Create((long)limit + 1);
                    for (; k + 4 <= list.Length; k += 4)
                    {
                        var x = (Vector256.ShiftRightLogical(Vector256.LoadUnsafe(ref first, (nuint)k), Postings.SlotBits) ^ sig).AsByte();
                        var bits = Avx2.Shuffle(BitCounts, x & LowNibbles) + Avx2.Shuffle(BitCounts, Vector256.ShiftRightLogical(x.AsUInt16(), 4).AsByte() & LowNibbles);
                        var distance = Avx2.SumAbsoluteDifferences(bits, Vector256<byte>.Zero).AsInt64();
                        var near = Vector256.GreaterThan(bound, distance).ExtractMostSignificantBits();
                        while (near != 0)
                        {
                            var lane = System.Numerics.BitOperations.TrailingZeroCount(near);
                            near &= near - 1;
                            var p = System.Runtime.CompilerServices.Unsafe.Add(ref first, k + lane);
                            Cast(ref vote0, p, mark, qw * weights[System.Numerics.BitOperations.PopCount((p >> Postings.SlotBits) ^ signature)]);
                        }
                    }
                }
                for (; k < list.Length; k++)
                {
                    var p = System.Runtime.CompilerServices.Unsafe.Add(ref first, k);
                    var d = System.Numerics.BitOperations.PopCount((p >> Postings.SlotBits) ^ signature);
                    if (d > limit) continue;
                    Cast(ref vote0, p, mark, qw * weights[d]);
                }
            }
        }
        var scores = ScratchScores(slots);
        for (var slot = 0; slot < slots; slot++) scores[slot] = votes[slot].Score;
        return scores;
    }

    /// <summary>A snapshot feature's vote <paramref name="v"/> for the marker of posting <paramref name="p"/>: its best posting there counts.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Cast(ref Vote vote0, ulong p, int mark, float v)
    {
        ref var vote = ref System.Runtime.CompilerServices.Unsafe.Add(ref vote0, (int)(p & Postings.SlotMask));
        if (vote.Feature != mark)
        {
            vote.Feature = mark;
            vote.Given = v;
            vote.Score += v;
        }
        else if (v > vote.Given)
        {
            vote.Score += v - vote.Given;
            vote.Given = v;
        }
    }

    /// <summary>Bits set in each value of a nibble, twice (one table per 128-bit lane).</summary>
    private static readonly Vector256<byte> BitCounts = Vector256.Create((byte)0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4, 0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4);

    private static readonly Vector256<byte> LowNibbles = Vector256.Create((byte)0x0F);

    /// <summary>
    /// Signatures and descriptors compared several at a time where the processor can; off only to check
    /// that both ways give the same.
    /// </summary>
    internal static bool Vectorised = true;

    [ThreadStatic]
    private static Vote[]? _votes;

    [ThreadStatic]
    private static float[]? _scores;

    /// <summary>
    /// This thread's vote array, cleared: a fresh one every query is a large allocation (1.2 MB at
    /// 100,000 markers) whose pages the system hands out, and takes back, again each time.
    /// </summary>
    private static Vote[] ScratchVotes(int slots)
    {
        if (_votes is null || _votes.Length < slots) _votes = new Vote[slots];
        else Array.Clear(_votes, 0, slots);
        return _votes;
    }

    /// <summary>This thread's score array, exactly one per slot (every one is written).</summary>
    private static float[] ScratchScores(int slots)
    {
        if (_scores is null || _scores.Length != slots) _scores = new float[slots];
        return _scores;
    }

    /// <summary>A marker's score so far, and the last snapshot feature that voted for it with what it gave.</summary>
    private struct Vote
    {
        public float Score;
        public int Feature;
        public float Given;
    }

    /// <summary>The <paramref name="k"/> best scoring markers, best first, by score over norm.</summary>
    /// <summary>How far the best ranked marker's score stands above the second's (1: level).</summary>
    private float Lead(float[] scores, List<int> candidates)
    {
        if (candidates.Count == 0) return 0;
        if (candidates.Count == 1) return float.PositiveInfinity;
        float Of(int slot) => scores[slot] / Math.Max(1e-6f, _slots[slot]!.Norm);
        return Of(candidates[0]) / Math.Max(1e-9f, Of(candidates[1]));
    }

    private List<int> TopLocked(float[] scores, int k)
    {
        // A word found in every marker weighs nothing, so in a catalogue of one marker nothing would
        // score at all; while every marker fits among the candidates, all of them are verified.
        var everyMarker = _slotOf.Count <= k;
        var top = new PriorityQueue<int, float>(k + 1);
        for (var slot = 0; slot < scores.Length; slot++)
        {
            if (_slots[slot] is null || (scores[slot] <= 0 && !everyMarker)) continue;
            var s = scores[slot] / Math.Max(1e-6f, _slots[slot]!.Norm);
            if (top.Count == k && top.TryPeek(out _, out var lowest) && s <= lowest) continue;
            top.Enqueue(slot, s);
            if (top.Count > k) top.Dequeue();
        }
        var result = new List<int>(top.Count);
        while (top.TryDequeue(out var slot, out _)) result.Add(slot);
        result.Reverse();
        return result;
    }

    /// <summary>
    /// Matches every snapshot descriptor against all of the marker's (on the bits kept for
    /// verification) with the ratio test, and fits a homography to what is left.
    /// </summary>
    private unsafe int Verify(MarkerFeatures query, Entry marker)
    {
        if (marker.Count < 8) return 0;
        var mStride = marker.Stride / 8;
        var count = marker.Count;
        var bestQuery = new int[count];
        var bestQueryDist = new int[count];
        Array.Fill(bestQueryDist, int.MaxValue);
        fixed (byte* qBytes = query.Descriptors, mBytes = marker.Descriptors)
        {
            var qAll = (ulong*)qBytes;
            var mAll = (ulong*)mBytes;
            // Compacted markers (16 bytes a feature) are compared four features at a time, each lane
            // keeping its nearest and second nearest; the lanes then give what one pass would have.
            var groups = Avx512BW.IsSupported && Vectorised && mStride == 2 ? count / 4 : 0;
            for (var i = 0; i < query.Count; i++)
            {
                ulong q0 = qAll[i * Hamming.Words], q1 = qAll[i * Hamming.Words + 1];
                int best = -1, bestDist = int.MaxValue, second = int.MaxValue;
                if (groups > 0) NearestTwo(q0, q1, new ReadOnlySpan<ulong>(mAll, count * mStride), groups, out best, out bestDist, out second);
                var m = mAll + groups * 4 * mStride;
                for (var f = groups * 4; f < count; f++, m += mStride)
                {
                    var d = System.Numerics.BitOperations.PopCount(q0 ^ m[0]) + System.Numerics.BitOperations.PopCount(q1 ^ m[1]);
                    if (d < second)
                    {
                        if (d < bestDist) { second = bestDist; bestDist = d; best = f; }
                        else second = d;
                    }
                }
                if (best < 0 || bestDist > Settings.ThoroughMatchMaxDistance || bestDist >= Settings.RatioTest * second) continue;
                if (bestQueryDist[best] > bestDist)
                {
                    bestQueryDist[best] = bestDist;
                    bestQuery[best] = i;
                }
            }
        }
        var pairs = new List<(int Marker, int Query)>();
        for (var f = 0; f < count; f++)
            if (bestQueryDist[f] != int.MaxValue) pairs.Add((f, bestQuery[f]));
        return Homography(pairs, query, marker, 500);
    }

    /// <summary>
    /// The nearest of the first <paramref name="groups"/> × 4 compacted descriptors at <paramref name="markers"/>
    /// to (<paramref name="q0"/>, <paramref name="q1"/>) over their 128 bits, the first one on a tie, its
    /// distance and the second smallest distance, as a loop over them one by one finds them.
    /// </summary>
    internal static void NearestTwo(ulong q0, ulong q1, ReadOnlySpan<ulong> markers, int groups, out int best, out int bestDist, out int second)
    {
        if (markers.Length < groups * 8) throw new ArgumentException("fewer descriptors than groups", nameof(markers));
        ref var first = ref MemoryMarshal.GetReference(markers);
        var q = Vector512.Create(q0, q1, q0, q1, q0, q1, q0, q1);
        var lut = Vector512.Create(BitCounts, BitCounts);
        var low = Vector512.Create((byte)0x0F);
        var nearest = Vector512.Create(int.MaxValue);
        var next = nearest;
        var at = Vector512<int>.Zero;
        var feature = Vector512.Create(0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3);
        var four = Vector512.Create(4);
        for (var g = 0; g < groups; g++)
        {
            var x = (Vector512.LoadUnsafe(ref first, (nuint)(8 * g)) ^ q).AsByte();
            var bits = Avx512BW.Shuffle(lut, x & low) + Avx512BW.Shuffle(lut, Vector512.ShiftRightLogical(x.AsUInt16(), 4).AsByte() & low);
            // Each 128-bit lane holds one feature: its two halves' counts, added, in its first int.
            var halves = Avx512BW.SumAbsoluteDifferences(bits, Vector512<byte>.Zero).AsUInt32();
            var d = (halves + Avx512F.Shuffle(halves, 0x4E)).AsInt32();
            var nearer = Vector512.GreaterThan(nearest, d);
            next = Vector512.Min(next, Vector512.Max(d, nearest));
            nearest = Vector512.Min(nearest, d);
            at = Vector512.ConditionalSelect(nearer, feature, at);
            feature += four;
        }
        best = -1;
        bestDist = int.MaxValue;
        var lane = 0;
        for (var l = 0; l < 4; l++)
        {
            int d = nearest.GetElement(4 * l), f = at.GetElement(4 * l);
            if (d < bestDist || (d == bestDist && f < best)) { bestDist = d; best = f; lane = l; }
        }
        second = int.MaxValue;
        for (var l = 0; l < 4; l++)
        {
            second = Math.Min(second, next.GetElement(4 * l));
            if (l != lane) second = Math.Min(second, nearest.GetElement(4 * l));
        }
    }

    /// <summary>
    /// Correspondences only between descriptors that share a visual word, then a homography. The
    /// marker's features are in word order, so each of its words is looked up once in the snapshot's.
    /// </summary>
    private int VerifyByWords(MarkerFeatures query, QueryWords lookup, Entry entry)
    {
        if (!entry.HasWords || entry.Count < 8) return 0;
        var words = entry.Words(ref lookup.MarkerWords);
        var qAll = Hamming.AsWords(query.Descriptors);
        var mAll = Hamming.AsWords(entry.Descriptors);
        var mStride = entry.Stride / 8;
        lookup.BeginCandidate();
        for (var f = 0; f < words.Length;)
        {
            var w = words[f];
            var end = f + 1;
            while (end < words.Length && words[end] == w) end++;
            if (lookup.MayHave(w) && lookup.Range(w, out var from, out var to))
                for (var k = from; k < to; k++)
                {
                    var q = lookup.Feature(k);
                    var qd = qAll.Slice(q * Hamming.Words, 2);
                    for (var m = f; m < end; m++) lookup.Offer(q, m, Hamming.Distance128(qd, mAll.Slice(m * mStride, 2)));
                }
            f = end;
        }
        return Homography(lookup.Matches(Settings.WordMatchMaxDistance, Settings.RatioTest, entry.Count), query, entry, 200);
    }

    /// <summary>
    /// The snapshot's words in ascending order with the feature each belongs to, and per feature the best
    /// and second-best distance to the marker being verified (reset per marker by a stamp).
    /// </summary>
    private sealed class QueryWords
    {
        private readonly int[] _words;
        private readonly int[] _features;
        private readonly int[] _stamp;
        private readonly int[] _best;
        private readonly int[] _bestDist;
        private readonly int[] _second;
        private readonly List<int> _touched = [];
        private readonly List<(int Marker, int Query)> _pairs = [];
        private int[] _markerStamp = [];
        private int[] _markerQuery = [];
        private int[] _markerDist = [];
        private int _candidate;
        private int _cursor;

        /// <summary>The words of the marker being verified.</summary>
        public int[]? MarkerWords;

        /// <summary>
        /// Bits of the snapshot's words by their value modulo the filter's size: a marker word whose bit
        /// is clear is surely not among them. Most of a candidate's words are not, and this tells so from
        /// one look into 16 KB, where searching the sorted words would take a dozen unforeseeable steps.
        /// </summary>
        private const int FilterBits = 1 << 17;

        private readonly ulong[] _present = new ulong[FilterBits / 64];

        /// <summary>False only when <paramref name="word"/> is surely not among the snapshot's words.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool MayHave(int word) => (_present[(uint)word % FilterBits / 64] & (1UL << (int)((uint)word % 64))) != 0;

        public QueryWords(MarkerFeatures query, int[] queryWords, int per)
        {
            var n = 0;
            foreach (var w in queryWords) if (w >= 0) n++;
            _words = new int[n];
            _features = new int[n];
            var k = 0;
            for (var i = 0; i < queryWords.Length; i++)
            {
                if (queryWords[i] < 0) continue;
                _words[k] = queryWords[i];
                _features[k++] = i / per;
            }
            Array.Sort(_words, _features);
            foreach (var w in _words) _present[(uint)w % FilterBits / 64] |= 1UL << (int)((uint)w % 64);
            _stamp = new int[query.Count];
            _best = new int[query.Count];
            _bestDist = new int[query.Count];
            _second = new int[query.Count];
        }

        public int Feature(int k) => _features[k];

        /// <summary>
        /// Where <paramref name="word"/> lies in the snapshot's words. A candidate asks in ascending
        /// order, so the search gallops on from the previous answer instead of starting over.
        /// </summary>
        public bool Range(int word, out int from, out int to)
        {
            var words = _words;
            var lo = _cursor;
            var step = 1;
            var hi = lo;
            while (hi < words.Length && words[hi] < word)
            {
                lo = hi + 1;
                hi += step;
                step <<= 1;
            }
            if (hi > words.Length) hi = words.Length;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (words[mid] < word) lo = mid + 1;
                else hi = mid;
            }
            from = lo;
            to = from;
            while (to < words.Length && words[to] == word) to++;
            _cursor = to;
            return to > from;
        }

        public void BeginCandidate()
        {
            _candidate++;
            _cursor = 0;
            _touched.Clear();
        }

        public void Offer(int q, int m, int d)
        {
            if (_stamp[q] != _candidate)
            {
                _stamp[q] = _candidate;
                _best[q] = m;
                _bestDist[q] = d;
                _second[q] = int.MaxValue;
                _touched.Add(q);
                return;
            }
            if (m == _best[q]) return; // the same marker feature reached through another of the words
            if (d < _bestDist[q])
            {
                _second[q] = _bestDist[q];
                _bestDist[q] = d;
                _best[q] = m;
            }
            else if (d < _second[q]) _second[q] = d;
        }

        /// <summary>
        /// The correspondences that pass the distance and ratio tests, each marker feature kept once
        /// with its closest snapshot feature.
        /// </summary>
        public List<(int Marker, int Query)> Matches(int maxDistance, float ratio, int markerCount)
        {
            if (_markerStamp.Length < markerCount)
            {
                _markerStamp = new int[markerCount];
                _markerQuery = new int[markerCount];
                _markerDist = new int[markerCount];
            }
            _pairs.Clear();
            foreach (var q in _touched)
            {
                int m = _best[q], d = _bestDist[q], second = _second[q];
                if (d > maxDistance) continue;
                if (second != int.MaxValue && d >= ratio * second) continue;
                if (_markerStamp[m] == _candidate && _markerDist[m] <= d) continue;
                if (_markerStamp[m] != _candidate) _pairs.Add((m, -1));
                _markerStamp[m] = _candidate;
                _markerQuery[m] = q;
                _markerDist[m] = d;
            }
            for (var i = 0; i < _pairs.Count; i++) _pairs[i] = (_pairs[i].Marker, _markerQuery[_pairs[i].Marker]);
            return _pairs;
        }
    }

    private int Homography(List<(int Marker, int Query)> matches, MarkerFeatures query, Entry marker, int iterations)
    {
        if (matches.Count < Settings.MinInliers) return 0;
        var src = new Point2f[matches.Count];
        var dst = new Point2f[matches.Count];
        for (var k = 0; k < matches.Count; k++)
        {
            var (f, q) = matches[k];
            src[k] = marker.Point(f);
            dst[k] = new Point2f(query.Points[2 * q], query.Points[2 * q + 1]);
        }
        var (h, inliers) = HomographyRansac.Fit(src, dst, Settings.RansacThreshold, iterations);
        if (h is null) return 0;
        // Too few to be a marker: reported as they are, without the outline check.
        if (inliers < Settings.MinInliers) return inliers;
        return Plausible(h, marker, query) ? inliers : 0;
    }

    /// <summary>The marker's outline must land as a convex, not degenerate quadrilateral of sensible size.</summary>
    private static bool Plausible(double[] h, Entry marker, MarkerFeatures query)
    {
        var corners = new[] { (0.0, 0.0), (marker.Width, 0.0), (marker.Width, marker.Height), (0.0, marker.Height) };
        var projected = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = corners[i];
            var w = h[6] * x + h[7] * y + h[8];
            if (w <= 1e-9) return false; // behind the camera or at infinity
            projected[i] = new Point2f((float)((h[0] * x + h[1] * y + h[2]) / w), (float)((h[3] * x + h[4] * y + h[5]) / w));
        }
        if (projected.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y))) return false;
        if (!Cv2.IsContourConvex(projected)) return false;
        var area = Math.Abs(Cv2.ContourArea(projected));
        var imageArea = (double)query.Width * query.Height;
        if (area < imageArea * 0.005 || area > imageArea * 16) return false;
        var sides = Enumerable.Range(0, 4).Select(i => Distance(projected[i], projected[(i + 1) % 4])).ToArray();
        return sides.Min() > 8 && sides.Max() / sides.Min() < 12;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(Math.Pow(a.X - b.X, 2) + Math.Pow(a.Y - b.Y, 2));

    /// <summary>
    /// Weight of a signature at each distance up to the largest accepted: a near one counts more than
    /// one at the edge (a Gaussian over the distance, down to a fifth at the limit).
    /// </summary>
    private static float[] SignatureWeights(int limit)
    {
        var weights = new float[Postings.SignatureBits + 1];
        var sigma2 = Math.Max(1.0, limit * limit / Math.Log(5));
        for (var d = 0; d <= Math.Min(limit, Postings.SignatureBits); d++) weights[d] = (float)Math.Exp(-d * d / sigma2);
        return weights;
    }

    /// <summary>
    /// The posting lists: for every word, one posting per marker feature that has it, packed as the
    /// feature's signature bits above its marker's slot (8 bytes a feature). Lists grow by doubling; a
    /// removal swaps the last one in.
    /// </summary>
    private sealed class Postings
    {
        public const int SlotBits = 24;
        public const ulong SlotMask = (1UL << SlotBits) - 1;

        /// <summary>Signature bits a posting carries: the top 40 of a descriptor's second 64 (bits 88 to 127).</summary>
        public const int SignatureBits = 64 - SlotBits;

        public static readonly Postings Empty = new();

        /// <summary>Each thread's buffer for the words of the marker it files.</summary>
        [ThreadStatic]
        private static int[]? _buffer;

        private readonly ulong[]?[] _lists;
        private readonly int[] _counts;

        private Postings() : this(0) { }

        public Postings(int words)
        {
            _lists = new ulong[words][];
            _counts = new int[words];
        }

        public int Words => _counts.Length;

        public long Bytes => _lists.Sum(l => (long)(l?.Length ?? 0) * 8 + 24) + _counts.Length * 4L;

        public int Count(int word) => _counts[word];

        public ReadOnlySpan<ulong> Of(int word) => _lists[word].AsSpan(0, _counts[word]);

        /// <summary>Asks for where a word's list is and how long (no effect for -1).</summary>
        public unsafe void Touch(int word)
        {
            if ((uint)word >= (uint)_counts.Length || !System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref _lists[word]));
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref _counts[word]));
        }

        /// <summary>Asks for a word's list, up to its first 1.5 KB (no effect for -1).</summary>
        public unsafe void Prefetch(int word)
        {
            if ((uint)word >= (uint)_counts.Length || !System.Runtime.Intrinsics.X86.Sse.IsSupported || _lists[word] is not { } list) return;
            var p = (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(list));
            var lines = Math.Min(24, (_counts[word] * 8 + 63) / 64);
            for (var l = 0; l < lines; l++) System.Runtime.Intrinsics.X86.Sse.Prefetch0(p + 64 * l);
        }

        /// <summary>A descriptor's signature bits (its first 128 bits are what a settled marker keeps).</summary>
        public static ulong Signature(ReadOnlySpan<ulong> descriptor) => descriptor[1] >> SlotBits;

        private static ulong Signature(Entry e, int feature) => Signature(Hamming.AsWords(e.Descriptors.AsSpan(feature * e.Stride, Hamming.ShortBytes)));

        private void Add(int word, int slot, ulong signature)
        {
            ref var list = ref _lists[word];
            if (list is null || _counts[word] == list.Length) Grow(word, _counts[word] + 1);
            list![_counts[word]++] = signature << SlotBits | (uint)slot;
        }

        /// <summary>
        /// Makes room for <paramref name="needed"/> postings of a word. Lists grow by a quarter, not
        /// double: the postings are most of what a large index holds, and doubling left a third of it
        /// unused on average (and briefly held twice while a long list was copied).
        /// </summary>
        private void Grow(int word, int needed)
        {
            ref var list = ref _lists[word];
            var length = list?.Length ?? 0;
            if (needed <= length) return;
            var grown = Math.Max(needed, length + Math.Max(4, length / 4));
            if (list is null) list = new ulong[grown];
            else Array.Resize(ref list, grown);
        }

        /// <summary>
        /// Before a batch is filed: each list of <paramref name="part"/> grows once to hold what the batch
        /// adds to it, instead of step by step. <paramref name="adding"/> is shared by the parts (each
        /// counts only the words of its residue) and is left zeroed.
        /// </summary>
        public void Reserve(IReadOnlyList<(int Slot, Entry Entry)> filed, int[] adding, int parts, int part)
        {
            foreach (var (_, e) in filed)
                foreach (var w in e.Words(ref _buffer))
                    if (w % parts == part) adding[w]++;
            for (var w = part; w < adding.Length; w += parts)
                if (adding[w] != 0)
                {
                    Grow(w, _counts[w] + adding[w]);
                    adding[w] = 0;
                }
        }

        /// <summary>Files a marker's features whose word is <paramref name="part"/> modulo <paramref name="parts"/>.</summary>
        public void AddMarker(int slot, Entry e, int parts, int part)
        {
            if (slot >= 1 << SlotBits) throw new InvalidOperationException("the index holds at most 16 million marker slots");
            var words = e.Words(ref _buffer);
            for (var i = 0; i < words.Length; i++)
                if (words[i] % parts == part) Add(words[i], slot, Signature(e, i));
        }

        /// <summary>The marker's length over its features' word weights.</summary>
        public float Norm(Entry e, Func<int, float> idf)
        {
            double sum = 0;
            foreach (var w in e.Words(ref _buffer))
            {
                var v = idf(w);
                sum += v * v;
            }
            return (float)Math.Sqrt(sum);
        }

        /// <summary>
        /// Files every marker at once: the lists are counted first and allocated at their size, so a
        /// large index loads without growing a hundred million lists one posting at a time.
        /// </summary>
        public void Fill(IReadOnlyList<Entry?> slots)
        {
            // Each thread counts and fills the words of its own residue, so no two touch one list.
            var parts = Math.Max(1, Environment.ProcessorCount);
            Array.Clear(_counts);
            Parallel.For(0, parts, part =>
            {
                foreach (var e in slots)
                    if (e is { HasWords: true })
                        foreach (var w in e.Words(ref _buffer))
                            if (w % parts == part) _counts[w]++;
                for (var w = part; w < _lists.Length; w += parts)
                {
                    _lists[w] = _counts[w] == 0 ? null : new ulong[_counts[w]];
                    _counts[w] = 0;
                }
                for (var slot = 0; slot < slots.Count; slot++)
                    if (slots[slot] is { HasWords: true } e) AddMarker(slot, e, parts, part);
            });
        }

        public void RemoveMarker(int slot, Entry e)
        {
            var words = e.Words();
            for (var k = 0; k < words.Length; k++)
            {
                var w = words[k];
                if (k > 0 && words[k - 1] == w) continue; // all of the marker's postings of a word go at once
                var list = _lists[w];
                if (list is null) continue;
                for (var i = 0; i < _counts[w];)
                    if ((list[i] & SlotMask) == (uint)slot) list[i] = list[--_counts[w]];
                    else i++;
            }
        }
    }

    /// <summary>
    /// One marker: features sorted by word, points in 1/16 pixel, descriptors packed alike. While the
    /// vocabulary may still be trained again the full 256-bit descriptors are kept; once it is settled
    /// only the 128 bits verification compares are (<see cref="Stride"/> 32 or 16 bytes a feature).
    /// </summary>
    private sealed class Entry
    {
        private Entry(string id, string sha, int width, int height, ushort[] points, byte[] descriptors, int stride, int[]? words)
        {
            Id = id;
            Sha = sha;
            Width = width;
            Height = height;
            Points = points;
            Descriptors = descriptors;
            Stride = stride;
            if (words is not null) SetWords(words);
        }

        public string Id { get; }

        public string Sha { get; }

        public int Width { get; }

        public int Height { get; }

        public ushort[] Points { get; private set; }

        public byte[] Descriptors { get; private set; }

        /// <summary>Bytes per feature in <see cref="Descriptors"/>.</summary>
        public int Stride { get; private set; }

        public bool Full => Stride == Hamming.DescriptorBytes;

        /// <summary>
        /// Each feature's word, ascending, held as gaps (<see cref="WordGaps"/>): markers have about a
        /// thousand features over several hundred thousand words, so this is 2 bytes a feature where the
        /// words themselves would take 4. Null until a vocabulary exists.
        /// </summary>
        private ushort[]? _wordGaps;

        public bool HasWords => _wordGaps is not null;

        public float Norm { get; set; }

        public int Count => Points.Length / 2;

        public long Bytes => Points.Length * 2L + Descriptors.Length + (_wordGaps?.Length ?? 0) * 2L + 64;

        /// <summary>The features' words in a new array.</summary>
        public int[] Words()
        {
            var words = new int[Count];
            WordsInto(words);
            return words;
        }

        /// <summary>
        /// The features' words in <paramref name="buffer"/>, grown when too short (one buffer per thread
        /// serves every marker a loop walks through).
        /// </summary>
        public ReadOnlySpan<int> Words(ref int[]? buffer)
        {
            if (buffer is null || buffer.Length < Count) buffer = new int[Math.Max(Count, 1024)];
            var words = buffer.AsSpan(0, Count);
            WordsInto(words);
            return words;
        }

        private void WordsInto(Span<int> words) => WordGaps.Decode(_wordGaps ?? throw new InvalidOperationException("marker filed without words"), words);

        private void SetWords(ReadOnlySpan<int> words) => _wordGaps = WordGaps.Encode(words);

        public Point2f Point(int i) => new(Points[2 * i] / PointScale, Points[2 * i + 1] / PointScale);

        public static Entry Create(string id, string sha, MarkerFeatures f, VisualVocabulary? vocabulary, bool compact) =>
            Create(id, sha, f, vocabulary, compact, null, out _);

        /// <summary>
        /// As <see cref="Create(string, string, MarkerFeatures, VisualVocabulary?, bool)"/>; with <paramref name="next"/>
        /// (the words a retraining will swap in) also the marker's place under those, so that it can be
        /// kept compact meanwhile and still be filed under them.
        /// </summary>
        public static Entry Create(string id, string sha, MarkerFeatures f, VisualVocabulary? vocabulary, bool compact, VisualVocabulary? next, out Plan? plan)
        {
            plan = null;
            var points = RoundedPoints(f);
            if (vocabulary is null) return new Entry(id, sha, f.Width, f.Height, points, (byte[])f.Descriptors.Clone(), Hamming.DescriptorBytes, null);
            // Sorted straight from the caller's features into the kept form: no full copy made only to be
            // sorted and then cut down (a large build files a hundred thousand of these).
            var keep = compact ? Hamming.ShortBytes : Hamming.DescriptorBytes;
            var (sortedPoints, descriptors, words, order) = InWordOrder(points, f.Descriptors, Hamming.DescriptorBytes, vocabulary, keep);
            var entry = new Entry(id, sha, f.Width, f.Height, sortedPoints, descriptors, keep, null);
            entry.SetWords(words);
            if (next is not null && f.Count <= Plan.MostFeatures)
            {
                // Feature i of the caller's sits at place[i] in the entry.
                var place = new int[order.Length];
                for (var k = 0; k < order.Length; k++) place[order[k]] = k;
                plan = Plan.Make(f.Descriptors, Hamming.DescriptorBytes, next, place);
            }
            return entry;
        }

        private static ushort[] RoundedPoints(MarkerFeatures f)
        {
            var points = new ushort[f.Count * 2];
            for (var i = 0; i < points.Length; i++) points[i] = (ushort)Math.Clamp(MathF.Round(f.Points[i] * PointScale), 0, ushort.MaxValue);
            return points;
        }

        /// <summary>
        /// Finds every feature's word and puts the features in word order, keeping the leading
        /// <paramref name="compact"/> bytes of each descriptor (all of them, or what a settled marker keeps).
        /// Needs the full descriptors.
        /// </summary>
        public void Requantize(VisualVocabulary vocabulary, bool compact = false)
        {
            if (!Full) throw new InvalidOperationException("a compacted marker cannot be filed under new words");
            var keep = compact ? Hamming.ShortBytes : Hamming.DescriptorBytes;
            var (points, descriptors, words, _) = InWordOrder(Points, Descriptors, Hamming.DescriptorBytes, vocabulary, keep);
            Points = points;
            Descriptors = descriptors;
            Stride = keep;
            SetWords(words);
        }

        /// <summary>The features' words under <paramref name="vocabulary"/>, and the features put in their order.</summary>
        private static (ushort[] Points, byte[] Descriptors, int[] Words, int[] Order) InWordOrder(ushort[] points, byte[] descriptors, int stride, VisualVocabulary vocabulary, int keep)
        {
            var n = points.Length / 2;
            var (words, order) = SortedWords(descriptors, stride, vocabulary);
            var outPoints = new ushort[points.Length];
            var outDescriptors = new byte[n * keep];
            for (var k = 0; k < n; k++)
            {
                var i = order[k];
                outPoints[2 * k] = points[2 * i];
                outPoints[2 * k + 1] = points[2 * i + 1];
                descriptors.AsSpan(i * stride, keep).CopyTo(outDescriptors.AsSpan(k * keep));
            }
            return (outPoints, outDescriptors, words, order);
        }

        /// <summary>Every descriptor's word, ascending, and which descriptor each one is.</summary>
        public static (int[] Words, int[] Order) SortedWords(byte[] descriptors, int stride, VisualVocabulary vocabulary)
        {
            var n = descriptors.Length / stride;
            var words = new int[n];
            vocabulary.QuantizeAll(Hamming.AsWords(descriptors), stride / 8, words);
            var order = new int[n];
            for (var i = 0; i < n; i++) order[i] = i;
            Array.Sort(words, order);
            return (words, order);
        }

        /// <summary>This marker's place under new words, from the full descriptors it still holds.</summary>
        public Plan? PlanFromOwn(VisualVocabulary next)
        {
            if (!Full || Count > Plan.MostFeatures) return null;
            var place = new int[Count];
            for (var i = 0; i < place.Length; i++) place[i] = i;
            return Plan.Make(Descriptors, Hamming.DescriptorBytes, next, place);
        }

        /// <summary>
        /// This marker's place under new words, from its features taken anew (<paramref name="f"/>): each
        /// is found among what the entry holds by its point and kept descriptor bits. Null when they are
        /// not the features the entry was made of (then it has to be filed anew from them).
        /// </summary>
        public Plan? PlanFrom(MarkerFeatures f, VisualVocabulary next)
        {
            var n = Count;
            if (f.Count != n || n > Plan.MostFeatures || f.Width != Width || f.Height != Height) return null;
            var held = Hamming.AsWords(Descriptors);
            var strideWords = Stride / 8;
            var firstOf = new Dictionary<(uint, ulong, ulong), int>(n);
            var sameAfter = new int[n];
            for (var j = n - 1; j >= 0; j--)
            {
                var key = (Points[2 * j] | (uint)Points[2 * j + 1] << 16, held[j * strideWords], held[j * strideWords + 1]);
                sameAfter[j] = firstOf.TryGetValue(key, out var after) ? after : -1;
                firstOf[key] = j;
            }
            var points = RoundedPoints(f);
            var given = Hamming.AsWords(f.Descriptors);
            var place = new int[n];
            for (var i = 0; i < n; i++)
            {
                var key = (points[2 * i] | (uint)points[2 * i + 1] << 16, given[i * Hamming.Words], given[i * Hamming.Words + 1]);
                // A feature given twice (the same corner from the picture and a view) takes the next copy.
                if (!firstOf.TryGetValue(key, out var j)) return null;
                place[i] = j;
                if (sameAfter[j] >= 0) firstOf[key] = sameAfter[j];
                else firstOf.Remove(key);
            }
            return Plan.Make(f.Descriptors, Hamming.DescriptorBytes, next, place);
        }

        [ThreadStatic]
        private static ushort[]? _pointScratch;

        [ThreadStatic]
        private static byte[]? _descriptorScratch;

        /// <summary>Files the marker under the new words of <paramref name="plan"/>: its features reordered in place, only the bits verification compares kept.</summary>
        public void Apply(Plan plan)
        {
            var n = Count;
            var points = _pointScratch is { } ps && ps.Length >= Points.Length ? ps : _pointScratch = new ushort[Math.Max(Points.Length, 4096)];
            Points.AsSpan().CopyTo(points);
            var descriptors = _descriptorScratch is { } ds && ds.Length >= Descriptors.Length ? ds : _descriptorScratch = new byte[Math.Max(Descriptors.Length, 65536)];
            Descriptors.AsSpan().CopyTo(descriptors);
            var target = Full ? new byte[n * Hamming.ShortBytes] : Descriptors;
            for (var k = 0; k < n; k++)
            {
                var j = plan.Order[k];
                Points[2 * k] = points[2 * j];
                Points[2 * k + 1] = points[2 * j + 1];
                descriptors.AsSpan(j * Stride, Hamming.ShortBytes).CopyTo(target.AsSpan(k * Hamming.ShortBytes));
            }
            Descriptors = target;
            Stride = Hamming.ShortBytes;
            _wordGaps = plan.Gaps;
        }

        /// <summary>Keeps only the bits verification compares.</summary>
        public void Compact()
        {
            if (!Full || !HasWords) return;
            var n = Count;
            var shorter = new byte[n * Hamming.ShortBytes];
            for (var i = 0; i < n; i++)
                Descriptors.AsSpan(i * Hamming.DescriptorBytes, Hamming.ShortBytes).CopyTo(shorter.AsSpan(i * Hamming.ShortBytes));
            Descriptors = shorter;
            Stride = Hamming.ShortBytes;
        }

        public void Write(BinaryWriter w)
        {
            w.Write(Id);
            w.Write(Sha);
            w.Write(Width);
            w.Write(Height);
            w.Write(Count);
            w.Write((byte)Stride);
            w.Write(MemoryMarshal.AsBytes(Points.AsSpan()));
            w.Write(Descriptors);
            w.Write(HasWords);
            if (HasWords) w.Write(MemoryMarshal.AsBytes(Words().AsSpan()));
        }

        public static Entry Read(BinaryReader r, VisualVocabulary? vocabulary)
        {
            var id = r.ReadString();
            var sha = r.ReadString();
            var width = r.ReadInt32();
            var height = r.ReadInt32();
            var n = r.ReadInt32();
            int stride = r.ReadByte();
            if (id.Length == 0) throw new InvalidDataException("marker without an id");
            if (width is < 1 or > 100_000 || height is < 1 or > 100_000) throw new InvalidDataException("marker size out of range");
            if (n is < 0 or > 100_000) throw new InvalidDataException("feature count out of range");
            if (stride is not (Hamming.DescriptorBytes or Hamming.ShortBytes)) throw new InvalidDataException("descriptor size out of range");
            var points = new ushort[n * 2];
            r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(points.AsSpan()));
            var descriptors = new byte[n * stride];
            r.BaseStream.ReadExactly(descriptors);
            int[]? words = null;
            if (r.ReadBoolean())
            {
                words = new int[n];
                r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(words.AsSpan()));
                for (var k = 0; k < n; k++)
                {
                    if (vocabulary is null || (uint)words[k] >= (uint)vocabulary.WordCount) throw new InvalidDataException("word out of range");
                    if (k > 0 && words[k] < words[k - 1]) throw new InvalidDataException("marker words out of order");
                }
            }
            else if (vocabulary is not null) throw new InvalidDataException("marker filed without words");
            if (stride != Hamming.DescriptorBytes && words is null) throw new InvalidDataException("compacted marker without words");
            return new Entry(id, sha, width, height, points, descriptors, stride, words);
        }
    }

    /// <summary>
    /// Where a marker goes under the words a retraining will swap in: its features' new words (as gaps)
    /// and, for each place in the new order, the place in the entry of the feature that goes there.
    /// About 4 bytes a feature, so a marker is not held a second time until the swap.
    /// </summary>
    private sealed class Plan(ushort[] gaps, ushort[] order)
    {
        /// <summary>Places are kept in 16 bits; a marker with more features is filed anew instead.</summary>
        public const int MostFeatures = ushort.MaxValue + 1;

        public ushort[] Gaps { get; } = gaps;

        public ushort[] Order { get; } = order;

        /// <summary>From the full descriptors of a marker's features and the place each has in its entry.</summary>
        public static Plan Make(byte[] descriptors, int stride, VisualVocabulary next, int[] place)
        {
            var (words, order) = Entry.SortedWords(descriptors, stride, next);
            var at = new ushort[order.Length];
            for (var k = 0; k < order.Length; k++) at[k] = (ushort)place[order[k]];
            return new Plan(WordGaps.Encode(words), at);
        }
    }

    /// <summary>Passes bytes through to a stream (up to a length when reading) and hashes them with SHA-256.</summary>
    private sealed class HashingStream(Stream inner, long readLimit = long.MaxValue) : Stream
    {
        private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private long _position;

        public byte[] Hash() => _sha.GetHashAndReset();

        public override bool CanRead => inner.CanRead;

        public override bool CanSeek => false;

        public override bool CanWrite => inner.CanWrite;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => _position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var left = readLimit - _position;
            if (left <= 0) return 0;
            if (buffer.Length > left) buffer = buffer[..(int)left];
            var n = inner.Read(buffer);
            _sha.AppendData(buffer[..n]);
            _position += n;
            return n;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _sha.AppendData(buffer);
            inner.Write(buffer);
            _position += buffer.Length;
        }

        public override void Flush() => inner.Flush();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) _sha.Dispose();
            base.Dispose(disposing);
        }
    }
}
