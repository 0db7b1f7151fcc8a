using StbImageSharp;
using StbImageWriteSharp;

namespace Zentrova.Engine.Media;

/// <summary>
/// PNG and JPEG through the managed ports of stb_image and stb_image_write: no native library to ship,
/// safe to call from worker threads, and decoders that reject damaged files with an error rather than
/// reading past the buffer. Rows here are top-down, as the file formats store them.
/// </summary>
internal static class ImageCodec
{
    public const int DefaultJpegQuality = 75;

    internal readonly record struct Decoded(int Width, int Height, byte[] RgbaTopDown, bool HasAlpha);

    public static bool TryDecode(ReadOnlySpan<byte> data, out Decoded image, out string? error)
    {
        image = default;
        if (data.IsEmpty)
        {
            error = "empty image data";
            return false;
        }
        try
        {
            var bytes = data.ToArray();
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is null)
            {
                error = "not a PNG or JPEG image";
                return false;
            }
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var hasAlpha = info.Value.ColorComponents is StbImageSharp.ColorComponents.RedGreenBlueAlpha
                or StbImageSharp.ColorComponents.GreyAlpha;
            image = new Decoded(result.Width, result.Height, result.Data, hasAlpha);
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            error = e.Message;
            return false;
        }
    }

    public static byte[] EncodePng(byte[] topDown, int width, int height, bool alpha)
    {
        var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (alpha)
            writer.WritePng(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        else
            writer.WritePng(DropAlpha(topDown), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Baseline JPEG. Quality runs 1..100; stb reads 0 as "default" (90), so the range is clamped here to
    /// keep 0 from silently meaning high quality.
    /// </summary>
    public static byte[] EncodeJpg(byte[] topDown, int width, int height, int quality)
    {
        var stream = new MemoryStream();
        new ImageWriter().WriteJpg(DropAlpha(topDown), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue,
            stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    private static byte[] DropAlpha(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, o = 0; i < rgba.Length; i += 4, o += 3)
        {
            rgb[o] = rgba[i];
            rgb[o + 1] = rgba[i + 1];
            rgb[o + 2] = rgba[i + 2];
        }
        return rgb;
    }
}
