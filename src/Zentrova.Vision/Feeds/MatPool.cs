using System.Collections.Concurrent;
using OpenCvSharp;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// Camera pictures handed out and taken back, so a feed does not allocate a picture per frame. Any
/// thread may rent and return; a returned picture beyond the bound, or after disposal, is freed.
/// </summary>
public sealed class MatPool(int capacity = 4) : IDisposable
{
    private readonly ConcurrentQueue<Mat> _free = new();
    private int _count;
    private volatile bool _disposed;

    /// <summary>Pictures waiting to be rented.</summary>
    public int Available => Volatile.Read(ref _count);

    /// <summary>A picture of any size (readers that fill it decide its size).</summary>
    public Mat Rent() => _free.TryDequeue(out var m) ? Took(m) : new Mat();

    /// <summary>A picture of this size and type, with undefined content.</summary>
    public Mat Rent(int rows, int cols, MatType type)
    {
        var m = Rent();
        m.Create(rows, cols, type);
        return m;
    }

    public void Return(Mat mat)
    {
        if (mat.IsDisposed) return;
        if (_disposed || Interlocked.Increment(ref _count) > capacity)
        {
            if (!_disposed) Interlocked.Decrement(ref _count);
            mat.Dispose();
            return;
        }
        _free.Enqueue(mat);
        // Disposed meanwhile: nobody else frees it.
        if (_disposed) Drain();
    }

    private Mat Took(Mat m)
    {
        Interlocked.Decrement(ref _count);
        return m;
    }

    private void Drain()
    {
        while (_free.TryDequeue(out var m))
        {
            Interlocked.Decrement(ref _count);
            m.Dispose();
        }
    }

    public void Dispose()
    {
        _disposed = true;
        Drain();
    }
}
