using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Tracking;

/// <summary>Tracking state of one target between frames.</summary>
internal sealed class TargetSlot : IDisposable
{
    // Corners aligned (and then followed) per target: the strongest ones, well spread, are plenty for
    // a sub-pixel homography.
    private const int AlignPoints = 100;

    private readonly TrackerOptions _o;
    private readonly StageTimes _stages;
    private readonly OneEuroFilter[] _filters;
    private readonly Mat[] _pyramid;
    private readonly int[] _levelWidths;
    private readonly Point2f[][] _levelPoints;
    private readonly int _levelHeight;
    private double[] _h = new double[9];
    private int _seedCount;
    private int _framesSinceRefine;
    private TrackingState _state;
    private Feeds.CvPose? _lastPose;
    private double _lastPoseTime;
    private readonly PoseChoice _poseChoice = new();
    private readonly PoseSolver _pose;
    private const double PriorSeconds = 0.5;

    public TargetSlot(TargetModel model, TrackerOptions options, StageTimes stages)
    {
        _stages = stages;
        Model = model;
        _o = options;
        _filters = Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(options.SmoothingMinCutoff, options.SmoothingBeta)).ToArray();
        var levels = new List<Mat> { model.Gray };
        int cols = model.Gray.Cols, rows = model.Gray.Rows;
        while (cols > 48 && rows > 48)
        {
            var down = new Mat();
            Cv2.PyrDown(levels[^1], down);
            levels.Add(down);
            cols = down.Cols;
            rows = down.Rows;
        }
        _pyramid = levels.ToArray();
        _levelWidths = levels.Select(l => l.Cols).ToArray();
        // Corners worth following at each scale: fine print that vanishes when the card is small on
        // screen would only pull the alignment astray.
        _levelPoints = new Point2f[levels.Count][];
        _levelPoints[0] = model.FlowPoints;
        for (var l = 1; l < levels.Count; l++)
        {
            var scale = 1 << l;
            var pts = Cv2.GoodFeaturesToTrack(levels[l], options.TrackPoints, 0.01, 4, null!, 3, false, 0.04);
            _levelPoints[l] = pts.Select(p => new Point2f(p.X * scale, p.Y * scale)).ToArray();
        }
        _levelHeight = model.Gray.Rows;
        _pose = new PoseSolver(model.ModelCorners);
        _fromIn = InputArray.Create(_fromPts);
        _toIn = InputArray.Create(_toPts);
        _srcIn = InputArray.Create(_srcPts);
        _dstIn = InputArray.Create(_dstPts);
    }

    public TargetModel Model { get; }
    public bool IsTracked => _state != TrackingState.NotFound;
    // Points followed from frame to frame: on the picture, and where they are in the frame (full-frame pixels).
    private Point2f[] _modelPts = [];
    private Point2f[] _framePts = [];
    private int _count;

    public bool NeedsRefine => _framesSinceRefine >= _o.RefineInterval || _count < _seedCount * 0.6;

    /// <summary>Loses the target and forgets its last pose (a new feed or scene: no prior any more).</summary>
    public void Forget()
    {
        Lose();
        _lastPose = null;
        _poseChoice.Clear();
    }

    public void Lose()
    {
        _state = TrackingState.NotFound;
        _count = 0;
        _last = null;
        foreach (var f in _filters) f.Reset();
    }

    /// <summary>Takes a fresh detection: aligns the picture onto the frame and seeds the flow points.</summary>
    public bool Acquire(Mat homography, FramePyramid frame, double leastScore)
    {
        homography.GetArray(out double[] h);
        if (!Align(h, frame, 2, leastScore)) return false;
        _state = TrackingState.Detected;
        foreach (var f in _filters) f.Reset();
        return true;
    }

    /// <summary>
    /// Follows the points from the previous frame into this one by pyramidal optical flow, forwards
    /// and back, only in the region around the card and on the frame level where the card spans a few
    /// hundred pixels; false when the target is lost. Works in buffers kept from frame to frame.
    /// </summary>
    public bool Follow(FramePyramid prev, FramePyramid cur)
    {
        var n = _count;
        if (n < _o.MinTrackPoints || prev.Count != cur.Count) return false;
        var t0 = StageTimes.Start();
        var level = LevelFor(_h, cur);
        var scale = 1 << level;
        var inv = 1f / scale;
        var image = cur[level];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var p = _framePts[i];
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        minX *= inv; minY *= inv; maxX *= inv; maxY *= inv;
        // Room for the flow windows and for the card moving between frames.
        var pad = FlowWindow + Math.Max(16, 0.2f * Math.Max(maxX - minX, maxY - minY));
        int cols = image.Cols, rows = image.Rows;
        int x0 = Math.Clamp((int)(minX - pad), 0, cols - 1), y0 = Math.Clamp((int)(minY - pad), 0, rows - 1);
        int x1 = Math.Clamp((int)Math.Ceiling(maxX + pad), x0 + 1, cols), y1 = Math.Clamp((int)Math.Ceiling(maxY + pad), y0 + 1, rows);
        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);
        if (roi.Width < 2 * FlowWindow || roi.Height < 2 * FlowWindow) return false;

        var from = PointBuffer.Fill(_fromPts, n);
        for (var i = 0; i < n; i++) from[i] = new Point2f(_framePts[i].X * inv - x0, _framePts[i].Y * inv - y0);
        using var before = new Mat(prev[level], roi);
        using var after = new Mat(cur[level], roi);
        using var beforeIn = InputArray.Create(before);
        using var afterIn = InputArray.Create(after);
        var win = new Size(FlowWindow, FlowWindow);
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.02);
        Cv2.CalcOpticalFlowPyrLK(beforeIn, afterIn, _fromIn, _toPts, _status, _flowError, win, 2, criteria);
        Cv2.CalcOpticalFlowPyrLK(afterIn, beforeIn, _toIn, _backPts, _backStatus, _flowError, win, 2, criteria);

        from = PointBuffer.Span(_fromPts);
        var to = PointBuffer.Span(_toPts);
        var back = PointBuffer.Span(_backPts);
        var ok = PointBuffer.Bytes(_status);
        var backOk = PointBuffer.Bytes(_backStatus);
        var limit = _o.MaxFlowErrorPx * inv;
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            if (ok[i] == 0 || backOk[i] == 0) continue;
            var dx = back[i].X - from[i].X;
            var dy = back[i].Y - from[i].Y;
            if (dx * dx + dy * dy > limit * limit) continue;
            _modelPts[kept] = _modelPts[i];
            _framePts[kept] = new Point2f((to[i].X + x0) * scale, (to[i].Y + y0) * scale);
            kept++;
        }
        _count = kept;
        _stages.Add("track: optical flow", t0);
        t0 = StageTimes.Start();
        var fits = UpdateFromFlow(cur.Size);
        _stages.Add("track: homography", t0);
        return fits;
    }

    private const int FlowWindow = 15;
    private readonly Mat _fromPts = new(), _toPts = new(), _backPts = new(), _status = new(), _backStatus = new(), _flowError = new();
    private readonly Mat _srcPts = new(), _dstPts = new(), _inliers = new();
    // OpenCV's input wrappers over the point buffers, made once: they refer to the Mats, which keep
    // their identity when their size changes. (Output wrappers are spent by the call they are given to.)
    private readonly InputArray _fromIn, _toIn, _srcIn, _dstIn;
    private readonly Point2f[] _quad = new Point2f[4];
    private readonly Mat _cover = new(), _normA = new(), _normB = new();

    /// <summary>The finest level of the frame where the card, placed by <paramref name="h"/>, spans at most the follow extent.</summary>
    private int LevelFor(double[] h, FramePyramid frame) => LevelFor(h, frame, _o.FollowExtentPx);

    private int LevelFor(double[] h, FramePyramid frame, int extentPx)
    {
        var extent = Extent(h);
        var level = 0;
        while (level + 1 < frame.Count && extent / (1 << level) > extentPx) level++;
        return level;
    }

    /// <summary>The box around the card as <see cref="Extent"/> last placed it, grown by <paramref name="pad"/> pixels and kept inside the frame.</summary>
    private Rect Around(Size frame, int pad)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in _quad)
        {
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        int x0 = Math.Clamp((int)Math.Floor(minX) - pad, 0, frame.Width - 1), y0 = Math.Clamp((int)Math.Floor(minY) - pad, 0, frame.Height - 1);
        int x1 = Math.Clamp((int)Math.Ceiling(maxX) + pad, x0 + 1, frame.Width), y1 = Math.Clamp((int)Math.Ceiling(maxY) + pad, y0 + 1, frame.Height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The larger side of the box around the card placed by <paramref name="h"/>, full-frame pixels.</summary>
    private float Extent(double[] h)
    {
        Geometry.Project(h, Model.Corners, _quad);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in _quad)
        {
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        return Math.Max(maxX - minX, maxY - minY);
    }

    /// <summary>Checks the followed points against one homography and keeps its inliers; false when the target is lost.</summary>
    private bool UpdateFromFlow(Size size)
    {
        var n = _count;
        if (n < _o.MinTrackPoints) return false;
        _modelPts.AsSpan(0, n).CopyTo(PointBuffer.Fill(_srcPts, n));
        _framePts.AsSpan(0, n).CopyTo(PointBuffer.Fill(_dstPts, n));
        using var h = Cv2.FindHomography(_srcIn, _dstIn, HomographyMethods.Rho, 2.5, _inliers, 500, 0.995);
        if (h.Empty()) return false;
        var inl = PointBuffer.Bytes(_inliers);
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            if (inl[i] == 0) continue;
            _modelPts[kept] = _modelPts[i];
            _framePts[kept] = _framePts[i];
            kept++;
        }
        if (kept < Math.Max(_o.MinTrackPoints, _seedCount / 4)) return false;
        Span<double> hv = stackalloc double[9];
        PointBuffer.Doubles(h, hv);
        Geometry.Project(hv, Model.Corners, _quad);
        if (!Geometry.PlausibleQuad(_quad, size, _o.MinTargetAreaPx)) return false;
        hv.CopyTo(_h);
        _count = kept;
        _state = TrackingState.Tracked;
        _framesSinceRefine++;
        return true;
    }

    /// <summary>
    /// Re-anchors the flow points on the picture itself, so they do not drift. False when the picture
    /// no longer matches what is being followed: the target is then lost.
    /// </summary>
    public bool Refine(FramePyramid frame)
    {
        if (Align(_h, frame, 1, _o.MinAlignmentScore)) return true;
        _framesSinceRefine = 0;
        return LastScore >= _o.MinAlignmentScore;
    }

    /// <summary>The answer for a frame without the target: the same every time, so it is made once.</summary>
    private TargetObservation NotFound => _notFound ??= new TargetObservation(Model.Name, TrackingState.NotFound, null, null, null, 0);

    private TargetObservation? _notFound;

    /// <summary>
    /// The camera gave the same picture again: the target stays where it was, as following it onto
    /// that picture would have found it.
    /// </summary>
    public void Hold()
    {
        if (_state == TrackingState.Detected) _state = TrackingState.Tracked;
    }

    public TargetObservation Observe(CameraIntrinsics k, double time) => Observe(k, time, held: false);

    /// <summary>
    /// The target's answer for this frame. On a held picture whose smoothed corners have come to rest
    /// (within a thousandth of a pixel of the last answer's), the last answer is given again.
    /// </summary>
    public TargetObservation Observe(CameraIntrinsics k, double time, bool held)
    {
        if (!IsTracked) return NotFound;
        Geometry.Project(_h, Model.Corners, _quad);
        Span<Point2d> rawNow = stackalloc Point2d[4];
        Span<Point2d> smoothNow = stackalloc Point2d[4];
        for (var i = 0; i < 4; i++)
        {
            rawNow[i] = new Point2d(_quad[i].X, _quad[i].Y);
            smoothNow[i] = _o.Smoothing
                ? new Point2d(_filters[2 * i].Filter(rawNow[i].X, time), _filters[2 * i + 1].Filter(rawNow[i].Y, time))
                : rawNow[i];
        }
        if (held && _last is { Corners: { } lastCorners, RawCorners: { } lastRaw } last && last.State == _state && last.Points == _count && ReferenceEquals(_lastPose, last.Pose)
            && Near(smoothNow, lastCorners) && Near(rawNow, lastRaw))
        {
            _lastPoseTime = time;
            return last;
        }
        var raw = rawNow.ToArray();
        var smooth = smoothNow.ToArray();
        // The pose of a moment ago is the prior, also when the card was lost for a few frames and
        // found again: it keeps the same one of the two planar solutions.
        var since = time - _lastPoseTime;
        var prior = _lastPose is not null && since >= 0 && since <= PriorSeconds ? _lastPose : null;
        var pose = _pose.Solve(smooth, k, prior, _poseChoice);
        _lastPose = pose;
        _lastPoseTime = time;
        if (pose is null)
        {
            Lose();
            return NotFound;
        }
        return _last = new TargetObservation(Model.Name, _state, pose, smooth, raw, _count);
    }

    private TargetObservation? _last;

    private static bool Near(ReadOnlySpan<Point2d> a, Point2d[] b)
    {
        for (var i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].X - b[i].X) > 1e-3 || Math.Abs(a[i].Y - b[i].Y) > 1e-3) return false;
        return true;
    }

    /// <summary>Room for <paramref name="n"/> followed points.</summary>
    private void EnsurePoints(int n)
    {
        if (_modelPts.Length >= n) return;
        _modelPts = new Point2f[Math.Max(n, AlignPoints)];
        _framePts = new Point2f[_modelPts.Length];
    }

    /// <summary>
    /// Lucas-Kanade from the picture, warped into the frame by the current homography, onto the frame:
    /// gives sub-pixel positions of the picture's strong corners and a better homography.
    /// </summary>
    private bool Align(double[] hStart, FramePyramid frame, int iterations, double leastScore)
    {
        var hFull = hStart;
        LastScore = 0;
        for (var it = 0; it < iterations; it++)
        {
            // The last pass runs one level finer than the card is followed on, in that level's pixels:
            // the alignment is what places the corners, and it runs on a fraction of the frames. The
            // passes before it only bring a rough homography closer and run on the follow level, at
            // a quarter of the cost for a near card.
            var last = it == iterations - 1;
            var fineLevel = LevelFor(hFull, frame, 2 * _o.FollowExtentPx);
            var frameLevel = last ? fineLevel : LevelFor(hFull, frame, _o.FollowExtentPx);
            var gray = frame[frameLevel];
            double fs = 1 << frameLevel, offX = 0, offY = 0;
            // A small card is aligned on the frame around it enlarged twice: the picture's finer detail
            // then has pixels to land on, and the corners come out steadier.
            if (frameLevel == 0 && Extent(hFull) < _o.SmallCardExtentPx)
            {
                var r = Around(frame.Size, 20);
                using (var region = new Mat(frame[0], r))
                    Cv2.Resize(region, _enlargedRegion, new Size(r.Width * 2, r.Height * 2), 0, 0, InterpolationFlags.Linear);
                gray = _enlargedRegion;
                fs = 0.5;
                // Enlarged pixel x sits at region pixel (x + 0.5) / 2 - 0.5.
                offX = r.X - 0.25;
                offY = r.Y - 0.25;
            }
            var h = Feeds.CvPose.Multiply([1 / fs, 0, -offX / fs, 0, 1 / fs, -offY / fs, 0, 0, 1], hFull);
            var size = gray.Size();
            var projected = _projected;
            Geometry.Project(h, Model.Corners, projected);
            var screenWidth = Math.Max(Dist(projected[0], projected[1]), Dist(projected[3], projected[2]));
            var screenHeight = Math.Max(Dist(projected[0], projected[3]), Dist(projected[1], projected[2]));
            var shrink = Math.Min(screenWidth / _levelWidths[0], screenHeight / _levelHeight);

            // Use the picture level closest to (not below) its size on screen along its most
            // squeezed side, as a lens would average it; warping a finer level would alias.
            var wanted = shrink * _levelWidths[0];
            var level = 0;
            while (level + 1 < _pyramid.Length && _levelWidths[level + 1] >= wanted) level++;
            var pic = _pyramid[level];
            // Work only in the frame region the card covers (plus room for the flow windows).
            const int pad = 24;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var p in projected)
            {
                minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
                maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
            }
            int x0 = (int)Math.Floor(minX) - pad, y0 = (int)Math.Floor(minY) - pad;
            int x1 = (int)Math.Ceiling(maxX) + pad, y1 = (int)Math.Ceiling(maxY) + pad;
            x0 = Math.Clamp(x0, 0, size.Width - 1);
            y0 = Math.Clamp(y0, 0, size.Height - 1);
            x1 = Math.Clamp(x1, x0 + 1, size.Width);
            y1 = Math.Clamp(y1, y0 + 1, size.Height);
            var roi = new Rect(x0, y0, x1 - x0, y1 - y0);
            // From the picture level into the region: pyrDown keeps pixel centres on even source
            // pixels (level pixel u' is working pixel 2^level u'), then the region's corner moves to 0.
            SetWarp(h, 1 << level, x0, y0);
            using var grayRoi = new Mat(gray, roi);

            var t0 = StageTimes.Start();
            var warped = _warped;
            Cv2.WarpPerspective(pic, warped, _warp, roi.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
            // The card's outline, a little inside its edge, is where picture and frame are compared.
            _cover.Create(roi.Size, MatType.CV_8UC1);
            _cover.SetTo(Scalar.All(0));
            Cv2.FillConvexPoly(_cover, Geometry.Inset(projected, 2, x0, y0), Scalar.All(255));
            var cover = _cover;

            // Match brightness and contrast of the frame under the card.
            Cv2.MeanStdDev(warped, out var mw, out var sw, cover);
            Cv2.MeanStdDev(grayRoi, out var mg, out var sg, cover);
            if (sw.Val0 < 1 || sg.Val0 < 1) return false;
            if (it == 0)
            {
                LastScore = Correlation(warped, grayRoi, cover, mw.Val0, sw.Val0, mg.Val0, sg.Val0);
                // The picture must really be there: a homography that merely fits some features of
                // another print or of the desk does not survive this. A second pass only refines.
                if (LastScore < leastScore) return false;
            }
            var gain = sg.Val0 / sw.Val0;
            warped.ConvertTo(warped, -1, gain, mg.Val0 - gain * mw.Val0);

            _stages.Add("align: warp and correlation", t0);
            t0 = StageTimes.Start();
            var seeds = Thin(_levelPoints[level].Length >= _o.MinTrackPoints ? _levelPoints[level] : Model.FlowPoints, h, size, 3.0);
            if (seeds < _o.MinTrackPoints) return false;
            var local = PointBuffer.Fill(_fromPts, seeds);
            for (var i = 0; i < seeds; i++) local[i] = new Point2f(_seedFrame[i].X - x0, _seedFrame[i].Y - y0);
            local.CopyTo(PointBuffer.Fill(_toPts, seeds));
            // A fresh detection's homography may be a few pixels off and needs the coarser level; later
            // passes and re-anchoring start within a pixel or two.
            var levels = it == 0 && _state == TrackingState.NotFound ? 2 : 1;
            Cv2.CalcOpticalFlowPyrLK(warped, grayRoi, _fromPts, _toPts, _status, _flowError,
                new Size(13, 13), levels, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.02), OpticalFlowFlags.UseInitialFlow);
            var next = PointBuffer.Span(_toPts);
            var status = PointBuffer.Bytes(_status);

            var count = 0;
            for (var i = 0; i < seeds; i++)
            {
                if (status[i] == 0) continue;
                var f = new Point2f(next[i].X + x0, next[i].Y + y0);
                var dx = f.X - _seedFrame[i].X;
                var dy = f.Y - _seedFrame[i].Y;
                if (dx * dx + dy * dy > 64) continue;
                if (f.X < 0 || f.Y < 0 || f.X >= size.Width || f.Y >= size.Height) continue;
                _alignModel[count] = _seedModel[i];
                _alignFound[count] = f;
                _alignStart[count] = _seedFrame[i];
                count++;
            }
            if (count < _o.MinTrackPoints) return false;
            _alignModel.AsSpan(0, count).CopyTo(PointBuffer.Fill(_srcPts, count));
            _alignFound.AsSpan(0, count).CopyTo(PointBuffer.Fill(_dstPts, count));
            using var refined = Cv2.FindHomography(_srcPts, _dstPts, HomographyMethods.Rho, 1.5, _inliers, 1000, 0.995);
            if (refined.Empty()) return false;
            var inl = PointBuffer.Bytes(_inliers);
            var good = 0;
            for (var i = 0; i < count; i++) if (inl[i] != 0) good++;
            if (good < Math.Max(_o.MinTrackPoints, count * 0.4)) return false;
            var hv = new double[9];
            PointBuffer.Doubles(refined, hv);
            Geometry.Project(hv, Model.Corners, projected);
            if (!Geometry.PlausibleQuad(projected, size, _o.MinTargetAreaPx)) return false;
            h = hv;
            hFull = Feeds.CvPose.Multiply([fs, 0, offX, 0, fs, offY, 0, 0, 1], h);
            _stages.Add("align: flow and homography", t0);

            // Another pass only pays when this one still moved the points noticeably, or ran coarser.
            double moved = 0;
            for (var i = 0; i < count; i++)
                moved += Math.Abs(_alignFound[i].X - _alignStart[i].X) + Math.Abs(_alignFound[i].Y - _alignStart[i].Y);
            moved /= Math.Max(1, count);
            if (last || (moved < 0.5 && frameLevel == fineLevel))
            {
                it = iterations;
                EnsurePoints(good);
                var kept = 0;
                for (var i = 0; i < count; i++)
                {
                    if (inl[i] == 0) continue;
                    _modelPts[kept] = _alignModel[i];
                    _framePts[kept] = new Point2f((float)(_alignFound[i].X * fs + offX), (float)(_alignFound[i].Y * fs + offY));
                    kept++;
                }
                _count = kept;
                _h = hFull;
                _seedCount = _count;
                _framesSinceRefine = 0;
            }
        }
        return true;
    }

    /// <summary>
    /// The warp from picture level pixels (2^level working pixels apart) into the region whose corner
    /// is (x0, y0): shift · h · scale, written into the Mat kept for it.
    /// </summary>
    private unsafe void SetWarp(double[] h, double scale, int x0, int y0)
    {
        _warp.Create(3, 3, MatType.CV_64FC1);
        var w = new Span<double>((void*)_warp.Data, 9);
        for (var r = 0; r < 3; r++)
        {
            w[3 * r] = h[3 * r] * scale;
            w[3 * r + 1] = h[3 * r + 1] * scale;
            w[3 * r + 2] = h[3 * r + 2];
        }
        for (var c = 0; c < 3; c++)
        {
            w[c] -= x0 * w[6 + c];
            w[3 + c] -= y0 * w[6 + c];
        }
    }

    /// <summary>Normalised cross-correlation of the warped picture and the frame under it (-1..1).</summary>
    private double Correlation(Mat warped, Mat frame, Mat mask, double mw, double sw, double mf, double sf)
    {
        warped.ConvertTo(_normA, MatType.CV_32F, 1 / sw, -mw / sw);
        frame.ConvertTo(_normB, MatType.CV_32F, 1 / sf, -mf / sf);
        Cv2.Multiply(_normA, _normB, _normA);
        return Cv2.Mean(_normA, mask).Val0;
    }

    /// <summary>Correlation of the picture with the frame at the last alignment.</summary>
    public double LastScore { get; private set; }

    /// <summary>
    /// Projects the picture's corners into the frame, keeping those inside it and at most one per
    /// cell, at most <see cref="AlignPoints"/>; they land in the seed buffers, the count is returned.
    /// </summary>
    private int Thin(Point2f[] modelPoints, double[] h, Size size, double cell)
    {
        _thinSeen.Clear();
        const float margin = 8;
        var n = 0;
        Span<Point2f> one = stackalloc Point2f[1];
        for (var i = 0; i < modelPoints.Length && n < AlignPoints; i++)
        {
            Geometry.Project(h, modelPoints.AsSpan(i, 1), one);
            var p = one[0];
            if (!float.IsFinite(p.X) || p.X < margin || p.Y < margin || p.X > size.Width - margin || p.Y > size.Height - margin) continue;
            if (!_thinSeen.Add((int)(p.X / cell) * 65536 + (int)(p.Y / cell))) continue;
            _seedModel[n] = modelPoints[i];
            _seedFrame[n] = p;
            n++;
        }
        return n;
    }

    private readonly HashSet<int> _thinSeen = new(2 * AlignPoints);
    private readonly Point2f[] _seedModel = new Point2f[AlignPoints], _seedFrame = new Point2f[AlignPoints];
    private readonly Point2f[] _alignModel = new Point2f[AlignPoints], _alignFound = new Point2f[AlignPoints], _alignStart = new Point2f[AlignPoints];
    private readonly Point2f[] _projected = new Point2f[4];
    private readonly Mat _warped = new(), _warp = new(), _enlargedRegion = new();

    private static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    public void Dispose()
    {
        foreach (var a in new IDisposable[] { _fromIn, _toIn, _srcIn, _dstIn, _pose }) a.Dispose();
        foreach (var m in new[] { _fromPts, _toPts, _backPts, _status, _backStatus, _flowError, _srcPts, _dstPts, _inliers, _cover, _normA, _normB, _warped, _warp, _enlargedRegion }) m.Dispose();
        for (var i = 1; i < _pyramid.Length; i++) _pyramid[i].Dispose();
        Model.Dispose();
    }
}
