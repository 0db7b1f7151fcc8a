using OpenCvSharp;

namespace Zentrova.Desktop.Video;

/// <summary>
/// Decodes one video file on its own thread, a few frames ahead of playback. A seek starts a new
/// generation: frames of older generations are dropped by the reader.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    private const int QueueLimit = 4;
    private readonly VideoCapture _capture;
    private readonly Queue<DecodedFrame> _queue = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private long _seekTo = -1;
    private int _generation;
    private volatile bool _disposed;

    public FrameDecoder(string path)
    {
        _capture = new VideoCapture(path);
        if (!_capture.IsOpened())
        {
            _capture.Dispose();
            throw new InvalidOperationException("OpenCV no puede abrir el archivo de vídeo");
        }
        Width = _capture.FrameWidth;
        Height = _capture.FrameHeight;
        var fps = _capture.Get(VideoCaptureProperties.Fps);
        FrameRate = double.IsFinite(fps) && fps > 0 && fps < 1000 ? fps : 30;
        var count = _capture.Get(VideoCaptureProperties.FrameCount);
        FrameCount = double.IsFinite(count) && count > 0 ? (long)count : 0;
        if (Width <= 0 || Height <= 0)
        {
            _capture.Dispose();
            throw new InvalidOperationException("el archivo no contiene imágenes de vídeo");
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        _thread.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public long FrameCount { get; private set; }

    /// <summary>The decoder reached the end of the file in the current generation.</summary>
    public bool EndOfFile { get; private set; }

    public int Generation
    {
        get { lock (_gate) return _generation; }
    }

    /// <summary>Set once frame decoding failed before the first frame.</summary>
    public string? Error { get; private set; }

    public void Seek(long frame)
    {
        lock (_gate)
        {
            _seekTo = Math.Max(0, frame);
            _generation++;
            while (_queue.TryDequeue(out var stale)) stale.Release();
            EndOfFile = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The newest queued frame of the current generation with an index at most <paramref name="due"/>.</summary>
    public DecodedFrame? TakeDue(long due)
    {
        lock (_gate)
        {
            DecodedFrame? last = null;
            while (_queue.Count > 0 && (_queue.Peek().Generation != _generation || _queue.Peek().Index <= due))
            {
                var f = _queue.Dequeue();
                if (f.Generation != _generation)
                {
                    f.Release();
                    continue;
                }
                last?.Release();
                last = f;
            }
            Monitor.PulseAll(_gate);
            return last;
        }
    }

    public bool HasQueued
    {
        get { lock (_gate) return _queue.Count > 0; }
    }

    private void Run()
    {
        using var bgr = new Mat();
        using var rgba = new Mat();
        long next = 0;
        while (!_disposed)
        {
            int generation;
            lock (_gate)
            {
                while (!_disposed && _seekTo < 0 && (_queue.Count >= QueueLimit || EndOfFile)) Monitor.Wait(_gate, 200);
                if (_disposed) return;
                if (_seekTo >= 0)
                {
                    // Rewinding to the start reopens nothing: the position property is enough for the files we make.
                    _capture.Set(VideoCaptureProperties.PosFrames, _seekTo);
                    next = _seekTo;
                    _seekTo = -1;
                }
                generation = _generation;
            }
            bool ok;
            try
            {
                ok = _capture.Read(bgr) && !bgr.Empty();
            }
            catch (Exception e)
            {
                Error ??= e.Message;
                ok = false;
            }
            if (!ok)
            {
                lock (_gate)
                {
                    if (generation != _generation) continue;
                    EndOfFile = true;
                    if (next > 0 && (FrameCount == 0 || next < FrameCount)) FrameCount = next;
                    if (next == 0) Error ??= "no se pudo decodificar ningún fotograma";
                }
                continue;
            }
            if (bgr.Channels() == 1) Cv2.CvtColor(bgr, rgba, ColorConversionCodes.GRAY2RGBA);
            else Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
            Cv2.Flip(rgba, rgba, FlipMode.X);
            var size = rgba.Width * rgba.Height * 4;
            var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(size);
            System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, size);
            var decoded = new DecodedFrame(next, generation, rgba.Width, rgba.Height, bytes);
            lock (_gate)
            {
                if (generation == _generation) _queue.Enqueue(decoded);
                else decoded.Release();
            }
            next++;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_gate) Monitor.PulseAll(_gate);
        _thread.Join(2000);
        lock (_gate)
            while (_queue.TryDequeue(out var f)) f.Release();
        _capture.Dispose();
    }
}
