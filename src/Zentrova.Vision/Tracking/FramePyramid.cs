using OpenCvSharp;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// The grey frame and its halvings, made once per frame (a halving when first asked for) and shared by
/// detection, optical flow and picture alignment. The Mats are kept from frame to frame, so a feed of one size allocates no
/// pictures once running. Level l pixel u sits at full-frame pixel 2^l u (pyrDown keeps the pixel
/// centres of even source pixels).
/// </summary>
internal sealed class FramePyramid : IDisposable
{
    // Levels stop once the smaller side would drop under this: nothing is followed on less.
    private const int SmallestSide = 60;

    private readonly List<Mat> _levels = [new Mat()];
    // OpenCV's input wrappers over the levels, made once with them.
    private readonly List<InputArray> _inputs = [];
    private readonly List<int> _widths = [0];
    private int _count;
    // Levels made so far: the halvings are made when first asked for (a card followed on the full
    // frame needs none of them).
    private int _built;

    public int Count => _count;

    public Mat this[int level]
    {
        get
        {
            if ((uint)level >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(level));
            while (_built <= level)
            {
                Cv2.PyrDown(_inputs[_built - 1], _levels[_built]);
                _built++;
            }
            return _levels[level];
        }
    }

    public Size Size => _levels[0].Size();

    public bool IsEmpty => _count == 0;

    /// <summary>Fills the pyramid from a BGR, BGRA or grey frame.</summary>
    public void Build(Mat frame)
    {
        var full = _levels[0];
        if (_inputs.Count == 0) _inputs.Add(InputArray.Create(full));
        using (var source = InputArray.Create(frame))
        {
            switch (frame.Channels())
            {
                case 1: frame.CopyTo(full); break;
                case 3: Cv2.CvtColor(source, full, ColorConversionCodes.BGR2GRAY); break;
                case 4: Cv2.CvtColor(source, full, ColorConversionCodes.BGRA2GRAY); break;
                default: throw new ArgumentException($"unsupported channel count {frame.Channels()}", nameof(frame));
            }
        }
        _count = 1;
        _built = 1;
        int cols = full.Cols, rows = full.Rows;
        _widths[0] = cols;
        while (Math.Min(cols, rows) / 2 >= SmallestSide)
        {
            if (_levels.Count == _count)
            {
                var level = new Mat();
                _levels.Add(level);
                _inputs.Add(InputArray.Create(level));
                _widths.Add(0);
            }
            // pyrDown's size: half, rounded up.
            cols = (cols + 1) / 2;
            rows = (rows + 1) / 2;
            _widths[_count] = cols;
            _count++;
        }
    }

    /// <summary>The finest level whose width is at most <paramref name="width"/> (level 0 when none is).</summary>
    public int LevelForWidth(int width)
    {
        var l = 0;
        while (l + 1 < _count && _widths[l] > width) l++;
        return l;
    }

    public void Clear()
    {
        _count = 0;
        _built = 0;
    }

    public void Dispose()
    {
        foreach (var a in _inputs) a.Dispose();
        _inputs.Clear();
        foreach (var m in _levels) m.Dispose();
        _levels.Clear();
        _count = 0;
        _built = 0;
    }
}
