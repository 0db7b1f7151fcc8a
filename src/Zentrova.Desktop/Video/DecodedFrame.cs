namespace Zentrova.Desktop.Video;

/// <summary>A decoded picture: RGBA, bottom row first, as engine textures hold it.</summary>
internal sealed record DecodedFrame(long Index, int Generation, int Width, int Height, byte[] Rgba);
