namespace Zentrova.Desktop.Video;

/// <summary>
/// A decoded picture: RGBA, bottom row first, as engine textures hold it, in a pooled buffer that may be
/// longer than the picture; <see cref="Pixels"/> is the picture. Hand it back with <see cref="Release"/>.
/// </summary>
internal sealed record DecodedFrame(long Index, int Generation, int Width, int Height, byte[] Rgba)
{
    public ReadOnlySpan<byte> Pixels => Rgba.AsSpan(0, Width * Height * 4);

    public void Release() => System.Buffers.ArrayPool<byte>.Shared.Return(Rgba);
}
