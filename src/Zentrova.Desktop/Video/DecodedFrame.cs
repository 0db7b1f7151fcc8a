namespace Zentrova.Desktop.Video;

/// <summary>
/// A decoded picture: RGBA, bottom row first, as engine textures hold it, in a buffer of its decoder's
/// pool that may be longer than the picture; <see cref="Pixels"/> is the picture. Hand it back with
/// <see cref="Release"/> once nothing shows it any more: the decoder fills it again with a later frame.
/// </summary>
internal sealed record DecodedFrame(long Index, int Generation, int Width, int Height, byte[] Rgba, FramePool? Pool = null)
{
    private int _released;

    public ReadOnlySpan<byte> Pixels => Rgba.AsSpan(0, Width * Height * 4);

    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        if (Pool is { } pool) pool.Return(Rgba);
        else System.Buffers.ArrayPool<byte>.Shared.Return(Rgba);
    }
}

/// <summary>
/// The picture buffers of one decoder: the frames queued ahead plus the one on screen, reused from
/// frame to frame. Any thread may return; buffers beyond the bound are left to the collector.
/// </summary>
internal sealed class FramePool(int capacity)
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> _free = new();

    /// <summary>Buffers waiting to be reused (for tests).</summary>
    public int Available => _free.Count;

    public byte[] Rent(int length)
    {
        while (_free.TryDequeue(out var b))
            if (b.Length >= length) return b;
        return GC.AllocateUninitializedArray<byte>(length);
    }

    public void Return(byte[] buffer)
    {
        if (_free.Count < capacity) _free.Enqueue(buffer);
    }
}
