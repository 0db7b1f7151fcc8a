using System.Diagnostics;
using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// Finds and follows flat image targets in camera frames. Detection matches ORB features of the frame
/// against every active target (ratio test, RANSAC homography, geometric sanity checks) and then aligns
/// the target's own picture onto the frame for sub-pixel corners; found targets are followed from frame
/// to frame by pyramidal optical flow, checked against a homography every frame and searched for
/// again as soon as they degrade. Poses come from solvePnP on the target's printed size.
/// <see cref="Process"/> is meant for one worker thread; targets may be added and removed from any thread.
/// Removing never waits for a frame being processed: the removal is then done before the next frame.
/// </summary>
public sealed class ImageTracker : IDisposable
{
    private readonly TrackerOptions _o;
    private readonly object _gate = new();
    private readonly List<TargetSlot> _targets = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _removals = new();
    private volatile string[] _names = [];
    private readonly FrameFeatures _features;
    private readonly OutlineSearch _outlines = new();
    private readonly List<TargetSlot> _lost = [];
    private readonly List<TargetSlot> _candidates = [];
    private int _fruitlessSearches;
    private HammingIndex? _index;
    private List<TargetSlot> _indexed = [];
    private FramePyramid _frame = new();
    private FramePyramid _prevFrame = new();
    private long _frameNumber;
    private bool _disposed;

    public ImageTracker(TrackerOptions? options = null)
    {
        _o = options ?? new TrackerOptions();
        _features = new FrameFeatures(_o);
        if (_o.OpenCvThreads > 0 && Cv2.GetNumThreads() != _o.OpenCvThreads) Cv2.SetNumThreads(_o.OpenCvThreads);
    }

    public TrackerOptions Options => _o;

    internal StageTimes Stages { get; } = new();

    public IReadOnlyList<TargetInfo> Targets
    {
        get
        {
            lock (_gate)
            {
                ApplyRemovals();
                return _targets.Select(t => t.Model.Info).ToList();
            }
        }
    }

    /// <summary>
    /// Creates a target from an image file. The path must be absolute; the width is the printed width
    /// of the picture in metres.
    /// </summary>
    public TargetInfo AddTarget(string name, string absolutePath, double widthMeters)
    {
        ArgumentNullException.ThrowIfNull(absolutePath);
        if (!Path.IsPathFullyQualified(absolutePath))
            throw new ArgumentException($"target '{name}': the image path must be absolute, got '{absolutePath}'", nameof(absolutePath));
        if (!File.Exists(absolutePath))
            throw new FileNotFoundException($"target '{name}': image file not found", absolutePath);
        using var picture = Cv2.ImRead(absolutePath, ImreadModes.Color);
        if (picture.Empty())
            throw new InvalidDataException($"target '{name}': '{absolutePath}' is not a readable image");
        return Add(TargetModel.Create(name, absolutePath, picture, widthMeters, _o));
    }

    /// <summary>Creates a target from a picture in memory (BGR, BGRA or grey).</summary>
    public TargetInfo AddTarget(string name, Mat picture, double widthMeters)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return Add(TargetModel.Create(name, null, picture, widthMeters, _o));
    }

    private TargetInfo Add(TargetModel model)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            ApplyRemovals();
            if (_targets.Any(t => t.Model.Name == model.Name))
            {
                model.Dispose();
                throw new InvalidOperationException($"a target named '{model.Name}' already exists");
            }
            _targets.Add(new TargetSlot(model, _o, Stages));
            DropIndex();
        }
        return model.Info;
    }

    /// <summary>Removes a target: now when no frame is being processed, else before the next frame.</summary>
    public bool RemoveTarget(string name)
    {
        if (!Monitor.TryEnter(_gate))
        {
            if (Array.IndexOf(_names, name) < 0) return false;
            _removals.Enqueue(name);
            return true;
        }
        try
        {
            ApplyRemovals();
            return RemoveNow(name);
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    private bool RemoveNow(string name)
    {
        var i = _targets.FindIndex(t => t.Model.Name == name);
        if (i < 0) return false;
        _targets[i].Dispose();
        _targets.RemoveAt(i);
        DropIndex();
        return true;
    }

    private void ApplyRemovals()
    {
        while (_removals.TryDequeue(out var name)) RemoveNow(name);
    }

    public void ClearTargets()
    {
        lock (_gate)
        {
            _removals.Clear();
            foreach (var t in _targets) t.Dispose();
            _targets.Clear();
            DropIndex();
        }
    }

    private void DropIndex()
    {
        _index = null;
        // New targets have not been searched for on the picture held.
        _searchesOnPicture = 0;
        _names = _targets.Select(t => t.Model.Name).ToArray();
    }

    /// <summary>
    /// One matcher over the features of every active target, so a frame is matched once however many
    /// targets there are and the ratio test also weighs the other targets' features.
    /// </summary>
    private HammingIndex Index()
    {
        if (_index is not null) return _index;
        _indexed = _targets.ToList();
        _index = new HammingIndex(_indexed.Select(t => t.Model.Descriptors).ToList());
        return _index;
    }

    /// <summary>Forgets what was tracked (for instance after switching feeds); targets stay.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            foreach (var t in _targets) t.Forget();
            _frame.Clear();
            _prevFrame.Clear();
            _lastResult = null;
        }
    }

    /// <summary>Processes one frame (BGR or grey) of a feed with the given intrinsics.</summary>
    public TrackingResult Process(Mat frame, CameraIntrinsics intrinsics, double? timestampSeconds = null) =>
        Process(frame, intrinsics, timestampSeconds, samePicture: false);

    /// <summary>
    /// As above; <paramref name="samePicture"/> says the frame shows exactly the pixels of the frame
    /// processed before (a camera that repeats a still picture). Followed targets then stay where they
    /// were without being followed again, and a search that already looked at this picture in every
    /// way is not repeated. When nothing changed, the previous answer is given again.
    /// </summary>
    public TrackingResult Process(Mat frame, CameraIntrinsics intrinsics, double? timestampSeconds, bool samePicture)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(intrinsics);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            ApplyRemovals();
            var number = ++_frameNumber;
            var time = timestampSeconds ?? number / 30.0;
            if (_targets.Count == 0)
            {
                // Nothing to follow or look for (the scan view): the frame is not even made grey. The
                // first frame after a target is added builds its pyramid afresh.
                _frame.Clear();
                _prevFrame.Clear();
                if (samePicture && _lastResult is { Targets.Count: 0 } empty) return empty;
                LastSearch = SearchKind.None;
                return _lastResult = new TrackingResult(number, time, [], false, 0, 0);
            }
            var held = samePicture && !_frame.IsEmpty && _frame.Size == new Size(frame.Cols, frame.Rows);
            if (!held)
            {
                // The frame becomes the previous one for the next frame's optical flow; its pictures are reused.
                (_frame, _prevFrame) = (_prevFrame, _frame);
                var t0 = StageTimes.Start();
                _frame.Build(frame);
                Stages.Add("frame: grey pyramid", t0);
                _searchesOnPicture = 0;
            }
            return ProcessPyramid(intrinsics, number, time, held);
        }
    }

    private TrackingResult ProcessPyramid(CameraIntrinsics intrinsics, long number, double time, bool held)
    {
        if (!held && !_prevFrame.IsEmpty && _prevFrame.Size != _frame.Size) Reset();

        var trackStart = Stopwatch.GetTimestamp();
        _lost.Clear();
        // On the same picture again, following would move nothing.
        if (held) HoldTracked();
        else if (!_prevFrame.IsEmpty) FollowTracked();
        var trackMs = Stopwatch.GetElapsedTime(trackStart).TotalMilliseconds;

        var detectMs = 0.0;
        var anyTracked = false;
        foreach (var t in _targets) anyTracked |= t.IsTracked;
        // With nothing followed, or a card just lost, the whole frame is searched at once. While cards
        // are followed, the others are searched for one slice of the frame at a time, so no followed
        // frame pays for a whole search.
        var whole = !anyTracked || _lost.Count > 0;
        var slice = !whole && _o.DetectionInterval > 0 && number % _o.DetectionInterval == 0;
        var kind = whole ? SearchKind.Whole : SearchKind.Slice;
        if (kind != _searchKindOnPicture)
        {
            _searchKindOnPicture = kind;
            _searchesOnPicture = 0;
        }
        // Every kind of search already looked at this very picture: another would find nothing new.
        if (held && _searchesOnPicture >= (whole ? Math.Max(0, _o.FineSearchInterval) + 1 : FrameFeatures.SliceCount)) whole = slice = false;
        _candidates.Clear();
        if (whole || slice)
            foreach (var t in _targets)
                if (!t.IsTracked) _candidates.Add(t);
        LastSearch = SearchKind.None;
        if (_candidates.Count > 0)
        {
            var detectStart = Stopwatch.GetTimestamp();
            if (whole) Detect(_candidates);
            else SearchSlice(_candidates);
            detectMs = Stopwatch.GetElapsedTime(detectStart).TotalMilliseconds;
            LastSearch = whole ? SearchKind.Whole : SearchKind.Slice;
            _searchesOnPicture++;
        }
        var ran = LastSearch != SearchKind.None;

        var t0 = StageTimes.Start();
        var last = _lastResult;
        var same = held && !ran && last is not null && last.Targets.Count == _targets.Count;
        var observations = _observations.Length == _targets.Count ? _observations : _observations = new TargetObservation[_targets.Count];
        for (var i = 0; i < observations.Length; i++)
        {
            observations[i] = _targets[i].Observe(intrinsics, time, held);
            if (same) same = ReferenceEquals(observations[i], last!.Targets[i]);
        }
        if (anyTracked) Stages.Add("pose: corners and solvePnP", t0);
        // Nothing moved on a repeated picture: the answer stays the one given before.
        if (same) return last!;

        _observations = [];
        return _lastResult = new TrackingResult(number, time, observations, ran, detectMs, trackMs);
    }

    // The last answer, and the observations being gathered for the next (kept when that answer
    // repeats the last one, so a still picture allocates nothing).
    private TrackingResult? _lastResult;
    private TargetObservation[] _observations = [];
    // Searches made on the picture now held, and of which kind.
    private int _searchesOnPicture;
    private SearchKind _searchKindOnPicture;

    private void HoldTracked()
    {
        foreach (var t in _targets)
            if (t.IsTracked) t.Hold();
    }

    private void FollowTracked()
    {
        foreach (var t in _targets)
        {
            if (!t.IsTracked) continue;
            var followed = t.Follow(_prevFrame, _frame);
            if (followed && t.NeedsRefine)
            {
                var t0 = StageTimes.Start();
                followed = t.Refine(_frame);
                Stages.Add("track: re-anchoring on the picture", t0);
            }
            if (followed) continue;
            t.Lose();
            _lost.Add(t);
        }
    }

    private void Detect(List<TargetSlot> candidates)
    {
        var level = _frame.LevelForWidth(_o.DetectionWidth);
        // The plain search finds every card that is not very small or very steep on screen, at a
        // third of the cost; only when it keeps finding nothing is the enlarged frame searched too.
        var fine = _o.FineSearchInterval > 0 && _fruitlessSearches >= _o.FineSearchInterval;
        var t0 = StageTimes.Start();
        var (keys, found) = _features.Find(_frame, level, fine);
        using var desc = found;
        Stages.Add(fine ? "detect: features, enlarged frame" : "detect: features", t0);
        var acquired = false;
        Dictionary<TargetSlot, MatchSet>? perTarget = null;
        if (keys.Length >= _o.MinInliers)
        {
            perTarget = Match(keys, desc, candidates);
            // Key points of a coarser level are placed less precisely.
            acquired = TryAcquire(perTarget, _o.RansacThresholdPx * (fine ? 1 : 1 << level));
        }

        // A far or steep card leaves a few matches where it lies, too few to be found: when nothing
        // was found, that region is searched again on the full-size frame, enlarged.
        if (!acquired && perTarget is not null && _o.RegionZoom > 1 && Region(perTarget) is { } region)
        {
            t0 = StageTimes.Start();
            // After the enlarged search the region is enlarged twice as much again.
            var (regionKeys, regionFound) = _features.FindInRegion(_frame[0], region, fine && level == 0 ? 2 * _o.RegionZoom : _o.RegionZoom);
            using var regionDesc = regionFound;
            Stages.Add("detect: features, region enlarged", t0);
            // Fewer matches do there, as long as the picture then lines up with the frame clearly.
            if (regionKeys.Length >= RegionLeastInliers)
                acquired |= TryAcquire(Match(regionKeys, regionDesc, candidates), _o.RansacThresholdPx, RegionLeastInliers, RegionLeastScore);
        }

        // Blurred as well, it keeps too few features even there, but its outline may still show.
        if (!acquired && _o.OutlineSearch) acquired = TryOutlines(candidates, level);
        _fruitlessSearches = acquired || fine ? 0 : _fruitlessSearches + 1;
    }

    /// <summary>Small outlines in the frame tried as the edges of candidates, each guess checked by aligning the picture onto it.</summary>
    private bool TryOutlines(List<TargetSlot> candidates, int level)
    {
        var t0 = StageTimes.Start();
        var guesses = _outlines.Find(_frame[level], 1 << level, candidates, _o.MinTargetAreaPx, OutlineExtentPx * _frame.Size.Width / 640, OutlineLeastScore);
        Stages.Add("detect: outlines", t0);
        var acquired = false;
        foreach (var g in guesses)
        {
            if (g.Target.IsTracked) continue;
            t0 = StageTimes.Start();
            using var h = Mat.FromPixelData(3, 3, MatType.CV_64FC1, g.Homography);
            // The picture must line up as clearly as in a region search: an outline is a weaker clue than matches.
            if (Geometry.PlausibleQuad(Geometry.Project(h, g.Target.Model.Corners), _frame.Size, _o.MinTargetAreaPx))
                acquired |= g.Target.Acquire(h, _frame, RegionLeastScore);
            Stages.Add("detect: outlines, aligning", t0);
        }
        return acquired;
    }

    /// <summary>What the last frame searched for targets that were not followed.</summary>
    internal SearchKind LastSearch { get; private set; }

    internal enum SearchKind { None, Whole, Slice }

    private int _nextSlice;

    /// <summary>One slice of a search, the next in turn; the slices together cover the plain and the enlarged search.</summary>
    private void SearchSlice(List<TargetSlot> candidates)
    {
        var level = _frame.LevelForWidth(_o.DetectionWidth);
        var slice = _nextSlice;
        _nextSlice = (_nextSlice + 1) % FrameFeatures.SliceCount;
        var t0 = StageTimes.Start();
        var (keys, found) = _features.FindSlice(_frame, level, slice, out var enlarged);
        using var desc = found;
        Stages.Add(slice == 0 ? "search slice: features, coarse" : enlarged ? "search slice: features, enlarged" : "search slice: features, quarter", t0);
        var t1 = StageTimes.Start();
        if (keys.Length < _o.MinInliers) return;
        var coarse = slice == 0 && level + 1 < _frame.Count ? 1 : 0;
        TryAcquire(Match(keys, desc, candidates), _o.RansacThresholdPx * (enlarged ? 1 : 1 << (level + coarse)));
        Stages.Add("search slice: matching and acquiring", t1);
    }

    /// <summary>Frame features matched to the candidates' picture features, per candidate.</summary>
    private Dictionary<TargetSlot, MatchSet> Match(KeyPoint[] keys, Mat desc, List<TargetSlot> candidates)
    {
        var t0 = StageTimes.Start();
        var matches = Index().KnnMatch(desc, 4);

        var perTarget = new Dictionary<TargetSlot, MatchSet>();
        foreach (var m in matches)
        {
            if (m.Length == 0 || m[0].ImgIdx < 0 || m[0].ImgIdx >= _indexed.Count) continue;
            var best = m[0];
            if (best.Distance > 64) continue;
            var target = _indexed[best.ImgIdx];
            // Every target is matched at once, so the best match also decides which target a frame
            // feature belongs to: one feature never explains two cards. Features of a target that is
            // already followed are simply spent.
            if (target.IsTracked || !candidates.Contains(target)) continue;
            var bestPoint = target.Model.KeyPoints[best.TrainIdx];

            // Ratio test against the nearest feature that is really another point: the oblique views
            // hold near copies of the same point, which must not count as rivals.
            float rival = float.MaxValue;
            for (var j = 1; j < m.Length; j++)
            {
                var c = m[j];
                if (c.ImgIdx < 0 || c.ImgIdx >= _indexed.Count) continue;
                if (c.ImgIdx == best.ImgIdx)
                {
                    var p = _indexed[c.ImgIdx].Model.KeyPoints[c.TrainIdx];
                    if ((p.X - bestPoint.X) * (p.X - bestPoint.X) + (p.Y - bestPoint.Y) * (p.Y - bestPoint.Y) < 36) continue;
                }
                rival = c.Distance;
                break;
            }
            if (rival == float.MaxValue ? best.Distance > 40 : best.Distance >= _o.RatioTest * rival) continue;

            if (!perTarget.TryGetValue(target, out var set))
                perTarget[target] = set = new MatchSet();
            var key = keys[best.QueryIdx];
            set.Add(bestPoint, key.Pt, key.Angle - target.Model.KeyAngles[best.TrainIdx]);
        }
        Stages.Add("detect: matching", t0);
        return perTarget;
    }

    /// <summary>Fits a homography to each candidate's matches and takes those whose picture aligns there.</summary>
    private bool TryAcquire(Dictionary<TargetSlot, MatchSet> perTarget, double ransacPx) =>
        TryAcquire(perTarget, ransacPx, _o.MinInliers, _o.MinAlignmentScore);

    /// <summary>
    /// As above, with the least inliers and alignment score given. Many matches are fitted with RHO, a
    /// few times quicker; a few (as far cards leave) with plain RANSAC, which keeps more of them.
    /// </summary>
    private bool TryAcquire(Dictionary<TargetSlot, MatchSet> perTarget, double ransacPx, int least, double score)
    {
        var acquired = false;
        foreach (var (t, set) in perTarget)
        {
            // Matches of a real card turn by about the same angle between picture and frame; keeping
            // only those near the most common turn leaves RANSAC few outliers to wade through.
            if (t.IsTracked || !set.KeepConsistentTurn(least)) continue;
            var t0 = StageTimes.Start();
            using var mask = new Mat();
            using var srcMat = Mat.FromArray(set.Src.ToArray());
            using var dstMat = Mat.FromArray(set.Dst.ToArray());
            var method = set.Count >= ManyMatches ? HomographyMethods.Rho : HomographyMethods.Ransac;
            using var h = Cv2.FindHomography(srcMat, dstMat, method, ransacPx, mask, 500, 0.995);
            var plausible = !h.Empty() && CountNonZero(mask) >= least
                && Geometry.PlausibleQuad(Geometry.Project(h, t.Model.Corners), _frame.Size, _o.MinTargetAreaPx);
            Stages.Add("detect: homography", t0);
            if (plausible && t.Acquire(h, _frame, score)) acquired = true;
        }
        return acquired;
    }

    /// <summary>
    /// Where the candidate with the most matches that was not found may lie: the box holding the
    /// middle of its matches, grown to room for the whole card, in full-frame pixels. Null when no
    /// candidate has matches enough to point anywhere.
    /// </summary>
    private Rect? Region(Dictionary<TargetSlot, MatchSet> perTarget)
    {
        MatchSet? best = null;
        foreach (var (t, set) in perTarget)
            if (!t.IsTracked && set.Count >= RegionLeastMatches && (best is null || set.Count > best.Count)) best = set;
        if (best is null) return null;
        var xs = best.Dst.Select(p => p.X).Order().ToArray();
        var ys = best.Dst.Select(p => p.Y).Order().ToArray();
        float Quantile(float[] v, double q) => v[(int)Math.Round(q * (v.Length - 1))];
        float x0 = Quantile(xs, 0.2), x1 = Quantile(xs, 0.8), y0 = Quantile(ys, 0.2), y1 = Quantile(ys, 0.8);
        var size = _frame.Size;
        // Half the card at least shows in the middle of its matches; small regions get a floor.
        var half = Math.Max(Math.Max(x1 - x0, y1 - y0) * 1.5f, RegionLeastHalfPx * size.Width / 640f);
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        int left = Math.Clamp((int)(cx - half), 0, size.Width - 1), top = Math.Clamp((int)(cy - half), 0, size.Height - 1);
        int right = Math.Clamp((int)(cx + half), left + 1, size.Width), bottom = Math.Clamp((int)(cy + half), top + 1, size.Height);
        var r = new Rect(left, top, right - left, bottom - top);
        // A region of most of the frame would cost what the enlarged search does; that one runs by itself.
        return r.Width < 32 || r.Height < 32 || r.Width * r.Height > size.Width * size.Height / 3 ? null : r;
    }

    private const int RegionLeastMatches = 4;
    private const int ManyMatches = 20;
    // Outlines are tried for cards up to this size on a 640-pixel-wide frame: larger ones keep features
    // enough. A guess goes on to the alignment when its thumbnail correlates at least this well.
    private const int OutlineExtentPx = 200;
    private const double OutlineLeastScore = 0.5;
    private const int RegionLeastInliers = 10;
    private const double RegionLeastScore = 0.6;
    private const float RegionLeastHalfPx = 60;

    private static int CountNonZero(Mat mask)
    {
        mask.GetArray(out byte[] m);
        return m.Count(b => b != 0);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var t in _targets) t.Dispose();
            _targets.Clear();
            _frame.Dispose();
            _prevFrame.Dispose();
            _features.Dispose();
            _outlines.Dispose();
        }
    }
}
