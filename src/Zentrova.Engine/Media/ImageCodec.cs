using SkiaSharp;

namespace Zentrova.Engine.Media;

/// <summary>
/// PNG and JPEG through SkiaSharp (Skia's codecs over libpng and libjpeg-turbo, fuzzed continuously
/// upstream). Pixels are decoded unpremultiplied and without colour conversion, so a PNG round trip is
/// exact. Damaged, truncated or oversized files end in an error, never in an exception or a hang. Rows
/// here are top-down, as the file formats store them. Safe to call from worker threads.
/// </summary>
internal static class ImageCodec
{
    public const int DefaultJpegQuality = 75;

    /// <summary>Largest picture decoded (8192 × 8192): a header may claim any size, the memory is real.</summary>
    public const long MaxDecodedPixels = 8192L * 8192L;

    internal readonly record struct Decoded(int Width, int Height, byte[] RgbaTopDown, bool HasAlpha);

    public static unsafe bool TryDecode(ReadOnlySpan<byte> data, out Decoded image, out string? error)
    {
        image = default;
        if (data.IsEmpty)
        {
            error = "empty image data";
            return false;
        }
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var stream = new SKMemoryStream(skData);
            using var codec = SKCodec.Create(stream, out var opened);
            if (codec is null)
            {
                error = opened == SKCodecResult.IncompleteInput ? "incomplete picture data" : "not a PNG or JPEG image";
                return false;
            }
            var (width, height) = (codec.Info.Width, codec.Info.Height);
            if (width <= 0 || height <= 0 || (long)width * height > MaxDecodedPixels)
            {
                error = $"picture of {width}x{height} is too large";
                return false;
            }
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.BytesSize];
            SKCodecResult result;
            fixed (byte* p = pixels) result = codec.GetPixels(info, (IntPtr)p);
            if (result != SKCodecResult.Success)
            {
                error = result == SKCodecResult.IncompleteInput ? "incomplete picture data" : $"picture cannot be decoded ({result})";
                return false;
            }
            image = new Decoded(width, height, pixels, codec.Info.AlphaType != SKAlphaType.Opaque);
            error = null;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
            return false;
        }
    }

    public static byte[] EncodePng(byte[] topDown, int width, int height, bool alpha) =>
        Encode(topDown, width, height, alpha ? SKAlphaType.Unpremul : SKAlphaType.Opaque,
            pixmap => pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6)));

    /// <summary>Baseline JPEG with 4:2:0 chroma; quality runs 1..100 and values outside are clamped.</summary>
    public static byte[] EncodeJpg(byte[] topDown, int width, int height, int quality) =>
        Encode(topDown, width, height, SKAlphaType.Opaque, pixmap => pixmap.Encode(new SKJpegEncoderOptions(
            Math.Clamp(quality, 1, 100), SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore)));

    private static unsafe byte[] Encode(byte[] topDown, int width, int height, SKAlphaType alpha, Func<SKPixmap, SKData?> encode)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
        fixed (byte* p = topDown)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p);
            using var data = encode(pixmap) ?? throw new InvalidOperationException($"Encoding a {width}x{height} picture failed.");
            return data.ToArray();
        }
    }
}
