using OpenCvSharp;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// ORB features of a camera frame for detection. The plain search covers the frame at its working size
/// and smaller; the enlarged search adds the frame at twice that (for cards too small or too slanted for
/// the plain one), cut into four tiles. The tiles and the plain search are independent and can run
/// side by side.
/// </summary>
internal sealed class FrameFeatures : IDisposable
{
    private const int Tiles = 4;
    // Room around a tile so features near its inner edges are still found: ORB's border plus patch
    // at the coarsest enlarged level.
    private const int Overlap = 48;

    private readonly ORB _plain;
    private readonly ORB[] _enlarged;
    private readonly bool _parallel;
    private readonly Mat _big = new();
    private readonly Mat _regionBig = new();
    private readonly ORB _region;
    private readonly ORB _coarseSlice, _tileSlice, _enlargedSlice;
    private readonly Mat _sliceBig = new();

    public FrameFeatures(TrackerOptions o)
    {
        // The search in slices spreads the plain and the enlarged search over several frames, each
        // slice with its share of the features.
        _coarseSlice = ORB.Create(Math.Max(50, o.FrameFeatures / 4), 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 19, 12);
        _tileSlice = ORB.Create(Math.Max(50, o.FrameFeatures / 4), 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 19, 12);
        _enlargedSlice = ORB.Create(Math.Max(30, o.FrameFeatures / (2 * Tiles + 2)), 1.2f, 4, 19, 0, 2, ORBScoreType.Harris, 19, 12);
        _parallel = o.ParallelDetection;
        _plain = ORB.Create(o.FrameFeatures, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 19, 12);
        _region = ORB.Create(Math.Max(100, o.FrameFeatures / 2), 1.2f, 6, 19, 0, 2, ORBScoreType.Harris, 19, 12);
        // Four levels of the enlarged frame: 2, 1.67, 1.39 and 1.16 times the frame's size, the scales
        // the plain search lacks.
        _enlarged = Enumerable.Range(0, Tiles)
            .Select(_ => ORB.Create(Math.Max(50, o.FrameFeatures / 5), 1.2f, 4, 19, 0, 2, ORBScoreType.Harris, 19, 12))
            .ToArray();
    }

    /// <summary>
    /// Key points (full-frame pixels) and their descriptors, one row each; the caller owns the Mat.
    /// The plain search runs on the pyramid level about 640 pixels wide; the enlarged one on the level
    /// above it when the feed has more pixels than that (real detail), else on that level enlarged.
    /// </summary>
    public (KeyPoint[] Keys, Mat Descriptors) Find(FramePyramid pyramid, int level, bool enlarged)
    {
        var gray = pyramid[level];
        float scale = 1 << level;
        if (!enlarged)
        {
            var desc = new Mat();
            _plain.DetectAndCompute(gray, null, out var keys, desc);
            Scale(keys, scale, 0);
            return (keys, desc);
        }

        Mat big;
        float bigScale, bigShift;
        if (level > 0)
        {
            big = pyramid[level - 1];
            bigScale = 1 << (level - 1);
            bigShift = 0;
        }
        else
        {
            Cv2.Resize(gray, _big, new Size(gray.Cols * 2, gray.Rows * 2), 0, 0, InterpolationFlags.Linear);
            big = _big;
            // Pixel centres: enlarged pixel x sits at frame pixel (x + 0.5) / 2 - 0.5.
            bigScale = 0.5f;
            bigShift = -0.25f;
        }
        var parts = new (KeyPoint[] Keys, Mat Desc)[Tiles + 1];
        void Run(int i)
        {
            if (i == Tiles)
            {
                var d = new Mat();
                _plain.DetectAndCompute(gray, null, out var k, d);
                Scale(k, scale, 0);
                parts[i] = (k, d);
                return;
            }
            parts[i] = FindInTile(big, i, bigScale, bigShift);
        }
        try
        {
            if (_parallel) Parallel.For(0, Tiles + 1, Run);
            else for (var i = 0; i <= Tiles; i++) Run(i);

            var allKeys = parts.SelectMany(p => p.Keys).ToArray();
            var desc = new Mat();
            var nonEmpty = parts.Where(p => p.Keys.Length > 0).Select(p => p.Desc).ToArray();
            if (nonEmpty.Length > 0) Cv2.VConcat(nonEmpty, desc);
            return (allKeys, desc);
        }
        finally
        {
            foreach (var p in parts) p.Desc?.Dispose();
        }
    }

    private static void Scale(KeyPoint[] keys, float scale, float shift)
    {
        if (scale == 1 && shift == 0) return;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            keys[i] = new KeyPoint(new Point2f(k.Pt.X * scale + shift, k.Pt.Y * scale + shift), k.Size * scale, k.Angle, k.Response, k.Octave, k.ClassId);
        }
    }

    /// <summary>
    /// Key points (full-frame pixels) and descriptors of one region of the full-size frame enlarged
    /// <paramref name="zoom"/> times: the detail a far card has at its size on screen.
    /// </summary>
    public (KeyPoint[] Keys, Mat Descriptors) FindInRegion(Mat full, Rect region, int zoom)
    {
        using (var view = new Mat(full, region))
            Cv2.Resize(view, _regionBig, new Size(region.Width * zoom, region.Height * zoom), 0, 0, InterpolationFlags.Linear);
        var desc = new Mat();
        _region.DetectAndCompute(_regionBig, null, out var keys, desc);
        // Pixel centres: enlarged pixel x sits at region pixel (x + 0.5) / zoom - 0.5.
        float s = 1f / zoom, shift = 0.5f / zoom - 0.5f;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            keys[i] = new KeyPoint(new Point2f(k.Pt.X * s + shift + region.X, k.Pt.Y * s + shift + region.Y), k.Size * s, k.Angle, k.Response, k.Octave, k.ClassId);
        }
        return (keys, desc);
    }

    /// <summary>Features of one quarter of the enlarged frame, in frame pixels; only those in the quarter itself are kept.</summary>
    private (KeyPoint[] Keys, Mat Desc) FindInTile(Mat big, int tile, float toFrame, float shift)
    {
        int halfW = big.Cols / 2, halfH = big.Rows / 2;
        int cx = tile % 2, cy = tile / 2;
        var core = new Rect(cx * halfW, cy * halfH, cx == 0 ? halfW : big.Cols - halfW, cy == 0 ? halfH : big.Rows - halfH);
        int x0 = Math.Max(0, core.X - Overlap), y0 = Math.Max(0, core.Y - Overlap);
        int x1 = Math.Min(big.Cols, core.Right + Overlap), y1 = Math.Min(big.Rows, core.Bottom + Overlap);
        using var view = new Mat(big, new Rect(x0, y0, x1 - x0, y1 - y0));
        using var desc = new Mat();
        _enlarged[tile].DetectAndCompute(view, null, out var keys, desc);

        var kept = new List<int>(keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            float bx = keys[i].Pt.X + x0, by = keys[i].Pt.Y + y0;
            // Each feature belongs to the one tile whose own quarter holds it.
            if (bx >= core.X && bx < core.Right && by >= core.Y && by < core.Bottom) kept.Add(i);
        }
        var outKeys = new KeyPoint[kept.Count];
        var outDesc = new Mat(kept.Count, 32, MatType.CV_8UC1);
        if (kept.Count == 0) return (outKeys, outDesc);
        desc.GetArray(out byte[] rows);
        var bytes = new byte[kept.Count * 32];
        for (var j = 0; j < kept.Count; j++)
        {
            var k = keys[kept[j]];
            var pt = new Point2f((k.Pt.X + x0) * toFrame + shift, (k.Pt.Y + y0) * toFrame + shift);
            outKeys[j] = new KeyPoint(pt, k.Size * toFrame, k.Angle, k.Response, k.Octave, k.ClassId);
            Buffer.BlockCopy(rows, kept[j] * 32, bytes, j * 32, 32);
        }
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, outDesc.Data, bytes.Length);
        return (outKeys, outDesc);
    }

    /// <summary>
    /// Slices of a search spread over frames: the frame one level coarser (large cards), the four
    /// quarters of the search level, then the enlarged frame in eight pieces (far and steep cards).
    /// Each costs a fraction of a whole search.
    /// </summary>
    public const int SliceCount = 1 + Tiles + 2 * Tiles;

    /// <summary>
    /// Key points (full-frame pixels) and descriptors of one slice (0 to <see cref="SliceCount"/> - 1)
    /// of the search on <paramref name="level"/>; <paramref name="enlarged"/> tells whether the slice
    /// looked at the enlarged frame (its points are placed to half a frame pixel).
    /// </summary>
    public (KeyPoint[] Keys, Mat Descriptors) FindSlice(FramePyramid pyramid, int level, int slice, out bool enlarged)
    {
        enlarged = false;
        if (slice == 0 && level + 1 < pyramid.Count)
        {
            var desc = new Mat();
            _coarseSlice.DetectAndCompute(pyramid[level + 1], null, out var keys, desc);
            Scale(keys, 1 << (level + 1), 0);
            return (keys, desc);
        }
        if (slice <= Tiles)
        {
            var tile = Math.Max(0, slice - 1);
            var gray = pyramid[level];
            return Detect(_tileSlice, gray, Piece(gray.Size(), 2, 2, tile), 1 << level);
        }
        enlarged = true;
        var piece = slice - 1 - Tiles;
        if (level > 0)
        {
            var big = pyramid[level - 1];
            return Detect(_enlargedSlice, big, Piece(big.Size(), 2, Tiles, piece), 1 << (level - 1));
        }
        // The piece of the frame enlarged twice, made from the frame region under it (with room for
        // the overlap): enlarged pixel x sits at frame pixel (x + 0.5) / 2 - 0.5.
        var frame = pyramid[0];
        var bigSize = new Size(frame.Cols * 2, frame.Rows * 2);
        var bigView = Piece(bigSize, 2, Tiles, piece);
        int fx0 = bigView.X / 2, fy0 = bigView.Y / 2;
        int fx1 = Math.Min(frame.Cols, (bigView.Right + 1) / 2), fy1 = Math.Min(frame.Rows, (bigView.Bottom + 1) / 2);
        using (var src = new Mat(frame, new Rect(fx0, fy0, fx1 - fx0, fy1 - fy0)))
            Cv2.Resize(src, _sliceBig, new Size(src.Cols * 2, src.Rows * 2), 0, 0, InterpolationFlags.Linear);
        var offset = new Rect(bigView.X - 2 * fx0, bigView.Y - 2 * fy0, Math.Min(bigView.Width, _sliceBig.Cols - (bigView.X - 2 * fx0)), Math.Min(bigView.Height, _sliceBig.Rows - (bigView.Y - 2 * fy0)));
        var (keysOut, descOut) = Detect(_enlargedSlice, _sliceBig, offset, 0.5f);
        // Back from the piece's pixels to the enlarged frame's, then to the frame's.
        for (var i = 0; i < keysOut.Length; i++)
        {
            var k = keysOut[i];
            keysOut[i] = new KeyPoint(new Point2f(k.Pt.X + fx0 - 0.25f, k.Pt.Y + fy0 - 0.25f), k.Size, k.Angle, k.Response, k.Octave, k.ClassId);
        }
        return (keysOut, descOut);
    }

    /// <summary>Cell <paramref name="index"/> of a cols x rows grid over an image, with the overlap around it.</summary>
    private static Rect Piece(Size size, int cols, int rows, int index)
    {
        int cx = index % cols, cy = index / cols;
        int x0 = size.Width * cx / cols, x1 = size.Width * (cx + 1) / cols;
        int y0 = size.Height * cy / rows, y1 = size.Height * (cy + 1) / rows;
        int vx0 = Math.Max(0, x0 - Overlap), vy0 = Math.Max(0, y0 - Overlap);
        int vx1 = Math.Min(size.Width, x1 + Overlap), vy1 = Math.Min(size.Height, y1 + Overlap);
        return new Rect(vx0, vy0, vx1 - vx0, vy1 - vy0);
    }

    /// <summary>ORB on one view of an image; all its features are kept (a slice is searched on its own), mapped to frame pixels.</summary>
    private static (KeyPoint[] Keys, Mat Desc) Detect(ORB orb, Mat image, Rect view, float toFrame)
    {
        using var sub = new Mat(image, view);
        var desc = new Mat();
        orb.DetectAndCompute(sub, null, out var keys, desc);
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            var pt = new Point2f((k.Pt.X + view.X) * toFrame, (k.Pt.Y + view.Y) * toFrame);
            keys[i] = new KeyPoint(pt, k.Size * toFrame, k.Angle, k.Response, k.Octave, k.ClassId);
        }
        return (keys, desc);
    }

    public void Dispose()
    {
        _coarseSlice.Dispose();
        _tileSlice.Dispose();
        _enlargedSlice.Dispose();
        _sliceBig.Dispose();
        _plain.Dispose();
        _big.Dispose();
        _regionBig.Dispose();
        _region.Dispose();
        foreach (var o in _enlarged) o.Dispose();
    }
}
