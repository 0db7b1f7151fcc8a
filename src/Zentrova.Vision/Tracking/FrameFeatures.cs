using OpenCvSharp;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// ORB features of a camera frame for detection. The plain search covers the frame at its own size and
/// smaller; the enlarged search adds the frame enlarged twice (for cards too small or too slanted for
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

    public FrameFeatures(TrackerOptions o)
    {
        _parallel = o.ParallelDetection;
        _plain = ORB.Create(o.FrameFeatures, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 19, 12);
        // Four levels of the enlarged frame: 2, 1.67, 1.39 and 1.16 times the frame's size, the scales
        // the plain search lacks.
        _enlarged = Enumerable.Range(0, Tiles)
            .Select(_ => ORB.Create(Math.Max(50, o.FrameFeatures / 5), 1.2f, 4, 19, 0, 2, ORBScoreType.Harris, 19, 12))
            .ToArray();
    }

    /// <summary>Key points (frame pixels) and their descriptors, one row each; the caller owns the Mat.</summary>
    public (KeyPoint[] Keys, Mat Descriptors) Find(Mat gray, bool enlarged)
    {
        if (!enlarged)
        {
            var desc = new Mat();
            _plain.DetectAndCompute(gray, null, out var keys, desc);
            return (keys, desc);
        }

        using var big = new Mat();
        Cv2.Resize(gray, big, new Size(gray.Cols * 2, gray.Rows * 2), 0, 0, InterpolationFlags.Linear);
        var parts = new (KeyPoint[] Keys, Mat Desc)[Tiles + 1];
        void Run(int i)
        {
            if (i == Tiles)
            {
                var d = new Mat();
                _plain.DetectAndCompute(gray, null, out var k, d);
                parts[i] = (k, d);
                return;
            }
            parts[i] = FindInTile(big, i);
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

    /// <summary>Features of one quarter of the enlarged frame, in frame pixels; only those in the quarter itself are kept.</summary>
    private (KeyPoint[] Keys, Mat Desc) FindInTile(Mat big, int tile)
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
            // Pixel centres: enlarged pixel x sits at frame pixel (x + 0.5) / 2 - 0.5.
            var pt = new Point2f((k.Pt.X + x0 + 0.5f) / 2 - 0.5f, (k.Pt.Y + y0 + 0.5f) / 2 - 0.5f);
            outKeys[j] = new KeyPoint(pt, k.Size / 2, k.Angle, k.Response, k.Octave, k.ClassId);
            Buffer.BlockCopy(rows, kept[j] * 32, bytes, j * 32, 32);
        }
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, outDesc.Data, bytes.Length);
        return (outKeys, outDesc);
    }

    public void Dispose()
    {
        _plain.Dispose();
        foreach (var o in _enlarged) o.Dispose();
    }
}
