using System.Collections.Concurrent;
using OpenCvSharp;

namespace Zentrova.Desktop.Video;

/// <summary>
/// Decodes one video file on its own thread, a few frames ahead of playback. A seek starts a new
/// generation: frames of older generations are dropped by the reader. The main thread never waits
/// here: frames come through a lock-free queue, a seek is a note the decoder picks up, and disposing
/// only asks the thread to end; the thread closes the file and hands back its frames on the way out.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    private const int QueueLimit = 4;
    private readonly VideoCapture _capture;
    private readonly ConcurrentQueue<DecodedFrame> _queue = new();
    // The queued frames, the one on screen and the one being filled.
    private readonly FramePool _buffers = new(QueueLimit + 2);
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private readonly Action<string?> _firstFrame;
    private sealed record SeekRequest(int Generation, long Frame);

    private SeekRequest? _seek;
    private int _generation;
    private int _queued;
    private volatile int _endOfFileGeneration = -1;
    private long _frameCount;
    private volatile string? _error;
    private volatile bool _disposed;
    private readonly DecoderCount? _count;

    /// <param name="firstFrame">Called once on the decoder's thread: with null when the first frame is queued, or with why none can be.</param>
    /// <param name="running">Counts this decoder's thread while it runs.</param>
    public FrameDecoder(string path, Action<string?> firstFrame, DecoderCount? running = null)
    {
        _count = running;
        _firstFrame = firstFrame;
        _capture = Open(path, SmallVideoThreads);
        if (_capture.FrameWidth * _capture.FrameHeight > SmallVideoPixels)
        {
            _capture.Dispose();
            _capture = Open(path, LargeVideoThreads);
        }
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
        _frameCount = double.IsFinite(count) && count > 0 ? (long)count : 0;
        if (Width <= 0 || Height <= 0)
        {
            _capture.Dispose();
            throw new InvalidOperationException("el archivo no contiene imágenes de vídeo");
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        _count?.Add(1);
        _thread.Start();
    }

    // FFmpeg gives a decoder a thread per core by default. The decoder already runs a few frames ahead on
    // its own thread, so for the videos channels carry one thread decodes in time, and the frame threads'
    // hand-overs cost more than they save; larger pictures get a few.
    private const int CapPropNThreads = 70;
    private const int SmallVideoThreads = 1;
    private const int LargeVideoThreads = 4;
    private const int SmallVideoPixels = 1280 * 720;

    private static VideoCapture Open(string path, int threads)
    {
        var capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG, [CapPropNThreads, threads]);
        if (capture.IsOpened()) return capture;
        // A file FFmpeg does not take may still open through another backend, with its own threading.
        capture.Dispose();
        return new VideoCapture(path);
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public long FrameCount => Interlocked.Read(ref _frameCount);

    /// <summary>The decoder reached the end of the file in the current generation.</summary>
    public bool EndOfFile => _endOfFileGeneration == Generation;

    public int Generation => Volatile.Read(ref _generation);

    /// <summary>Set once frame decoding failed before the first frame.</summary>
    public string? Error => _error;

    /// <summary>Asks for frames from <paramref name="frame"/> on; returns at once.</summary>
    public void Seek(long frame)
    {
        var generation = Interlocked.Increment(ref _generation);
        Interlocked.Exchange(ref _seek, new SeekRequest(generation, Math.Max(0, frame)));
        _wake.Set();
    }

    /// <summary>The newest queued frame of the current generation with an index at most <paramref name="due"/>.</summary>
    public DecodedFrame? TakeDue(long due)
    {
        var generation = Generation;
        DecodedFrame? last = null;
        var taken = false;
        while (_queue.TryPeek(out var head) && (head.Generation != generation || head.Index <= due))
        {
            if (!_queue.TryDequeue(out var f)) break;
            Interlocked.Decrement(ref _queued);
            taken = true;
            if (f.Generation != generation)
            {
                f.Release();
                continue;
            }
            last?.Release();
            last = f;
        }
        if (taken) _wake.Set();
        return last;
    }

    public bool HasQueued => !_queue.IsEmpty;

    /// <summary>Picture buffers handed back and waiting for a later frame (for tests).</summary>
    internal int FreeBuffers => _buffers.Available;

    private void Run()
    {
        var firstSent = false;
        void First(string? error)
        {
            if (firstSent) return;
            firstSent = true;
            _firstFrame(error);
        }
        try
        {
            using var bgr = new Mat();
            long next = 0;
            // The generation of the position the file is at; frames are labelled with it.
            var generation = 0;
            while (!_disposed)
            {
                if (Interlocked.Exchange(ref _seek, null) is { } seek)
                {
                    // Rewinding to the start reopens nothing: the position property is enough for the files we make.
                    _capture.Set(VideoCaptureProperties.PosFrames, seek.Frame);
                    next = seek.Frame;
                    generation = seek.Generation;
                    DropStale(generation);
                }
                if (Volatile.Read(ref _queued) >= QueueLimit || _endOfFileGeneration == generation)
                {
                    _wake.WaitOne(200);
                    continue;
                }
                bool ok;
                try
                {
                    ok = _capture.Read(bgr) && !bgr.Empty();
                }
                catch (Exception e)
                {
                    _error ??= e.Message;
                    ok = false;
                }
                if (!ok)
                {
                    _endOfFileGeneration = generation;
                    if (next > 0 && (FrameCount == 0 || next < FrameCount)) Interlocked.Exchange(ref _frameCount, next);
                    if (next == 0)
                    {
                        _error ??= "no se pudo decodificar ningún fotograma";
                        First(_error);
                    }
                    continue;
                }
                // Converted and flipped in one pass straight into the frame's buffer.
                var bytes = _buffers.Rent(bgr.Width * bgr.Height * 4);
                Zentrova.Vision.Imaging.BottomUpRgba.Convert(bgr, bytes);
                _queue.Enqueue(new DecodedFrame(next, generation, bgr.Width, bgr.Height, bytes, _buffers));
                Interlocked.Increment(ref _queued);
                next++;
                First(null);
            }
        }
        catch (Exception e)
        {
            First(e.Message);
        }
        finally
        {
            First("el vídeo se cerró antes de su primer fotograma");
            _capture.Dispose();
            DropStale(int.MinValue);
            _count?.Add(-1);
        }
    }

    /// <summary>Hands back queued frames of other generations (all of them for <see cref="int.MinValue"/>).</summary>
    private void DropStale(int keep)
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var f); i++)
        {
            if (f.Generation == keep)
            {
                _queue.Enqueue(f);
                continue;
            }
            Interlocked.Decrement(ref _queued);
            f.Release();
        }
    }

    /// <summary>Asks the thread to end and returns at once; the thread closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _wake.Set();
    }
}
