using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zentrova.Engine.Mathematics;

namespace Zentrova.Engine.Media;

/// <summary>
/// An RGBA picture held in memory. Pixel (0, 0) is the lower left corner and rows run upwards, like
/// screen and touch coordinates; <see cref="ToRgbaTopDown"/> and <see cref="LoadRgbaTopDown"/> convert
/// for libraries that start at the top. Pixel writes become visible to the renderer on
/// <see cref="Apply"/> (or <see cref="LoadImage"/>), which bumps <see cref="Texture.Version"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private int _width;
    private int _height;
    // Set while _pixels is a buffer lent by its owner (ShowPixels): the texture never writes into it.
    private bool _lent;

    static Texture2D()
    {
        // Pixel arrays are copied as raw bytes; that needs Color32 to be exactly R, G, B, A.
        if (Unsafe.SizeOf<Color32>() != 4) throw new PlatformNotSupportedException("Color32 must be four bytes");
    }

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new byte[checked(width * height * 4)];
        if (format == TextureFormat.RGB24) FillOpaqueAlpha(_pixels);
        MarkChanged();
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    /// <summary>Whether the renderer should build mip levels for this texture.</summary>
    public bool MipChain { get; }

    /// <summary>The pixels, RGBA, bottom row first. Read-only view for renderers and encoders.</summary>
    public ReadOnlySpan<byte> RawData
    {
        get
        {
            ThrowIfDisposed();
            return _pixels.AsSpan(0, ByteCount);
        }
    }

    private int ByteCount => _width * _height * 4;

    /// <summary>Whether the pixels are a buffer lent by <see cref="ShowPixels"/> rather than the texture's own.</summary>
    public bool ShowsLentPixels => _lent;

    /// <summary>
    /// Shows <paramref name="rgbaBottomUp"/> (RGBA, bottom row first, at least Width × Height × 4 bytes)
    /// without copying it, for pictures that change every frame (camera and video frames). The owner
    /// must leave the buffer unchanged until it lends another one or <see cref="ReleasePixels"/>; the
    /// texture never writes into it: a pixel write first takes a copy of its own.
    /// </summary>
    public void ShowPixels(byte[] rgbaBottomUp)
    {
        ArgumentNullException.ThrowIfNull(rgbaBottomUp);
        ThrowIfDisposed();
        if (rgbaBottomUp.Length < ByteCount)
            throw new ArgumentException($"Expected {ByteCount} bytes for {_width}x{_height} RGBA, got {rgbaBottomUp.Length}.", nameof(rgbaBottomUp));
        if (Format == TextureFormat.RGB24) throw new InvalidOperationException("an RGB24 texture keeps its own opaque pixels");
        _pixels = rgbaBottomUp;
        _lent = true;
    }

    /// <summary>Whether the texture shows exactly this lent buffer (<see cref="ShowPixels"/>), unchanged since.</summary>
    public bool IsShowing(byte[] rgbaBottomUp) => _lent && ReferenceEquals(_pixels, rgbaBottomUp);

    /// <summary>Takes a copy of a lent buffer (<see cref="ShowPixels"/>), so its owner may reuse it.</summary>
    public void ReleasePixels()
    {
        if (!_lent || IsDisposed) return;
        _pixels = _pixels.AsSpan(0, ByteCount).ToArray();
        _lent = false;
    }

    private void Own()
    {
        if (_lent) ReleasePixels();
    }

    public Color32 GetPixel32(int x, int y)
    {
        var i = IndexOf(ClampX(x), ClampY(y));
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => ToColor(GetPixel32(x, y));

    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        Own();
        Write(IndexOf(x, y), color);
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, ToColor32(color));

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color32[] GetPixels32()
    {
        ThrowIfDisposed();
        return MemoryMarshal.Cast<byte, Color32>(RawData).ToArray();
    }

    public Color[] GetPixels()
    {
        var source = GetPixels32();
        var result = new Color[source.Length];
        for (var p = 0; p < source.Length; p++) result[p] = ToColor(source[p]);
        return result;
    }

    /// <summary>Replaces every pixel; <paramref name="pixels"/> must hold exactly Width × Height entries.</summary>
    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ThrowIfDisposed();
        if (pixels.Length != _width * _height)
            throw new ArgumentException($"Expected {_width * _height} pixels for {_width}x{_height}, got {pixels.Length}.", nameof(pixels));
        Own();
        MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(_pixels);
        if (Format == TextureFormat.RGB24) FillOpaqueAlpha(_pixels);
    }

    public void SetPixels(Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var converted = new Color32[pixels.Length];
        for (var p = 0; p < pixels.Length; p++) converted[p] = ToColor32(pixels[p]);
        SetPixels32(converted);
    }

    /// <summary>
    /// Bilinear sample at normalised coordinates: (0, 0) is the lower left corner of the picture,
    /// (1, 1) the upper right, and pixel centres sit at (i + 0.5) / size. Outside 0..1 the
    /// <see cref="Texture.WrapMode"/> decides.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        ThrowIfDisposed();
        var fx = u * _width - 0.5f;
        var fy = v * _height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;

        var c00 = Sample(x0, y0);
        var c10 = Sample(x0 + 1, y0);
        var c01 = Sample(x0, y0 + 1);
        var c11 = Sample(x0 + 1, y0 + 1);

        const float Scale = 1f / 255f;
        float Mix(int channel)
        {
            var bottom = c00[channel] + (c10[channel] - c00[channel]) * tx;
            var top = c01[channel] + (c11[channel] - c01[channel]) * tx;
            return (bottom + (top - bottom) * ty) * Scale;
        }
        return new Color(Mix(0), Mix(1), Mix(2), Mix(3));
    }

    /// <summary>Makes the pixel changes visible to the renderer.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        ThrowIfDisposed();
        MarkChanged();
    }

    /// <summary>Changes the size and format; the content is cleared.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        CheckSize(width, height);
        ThrowIfDisposed();
        _width = width;
        _height = height;
        Format = format ?? Format;
        _pixels = new byte[checked(width * height * 4)];
        _lent = false;
        if (Format == TextureFormat.RGB24) FillOpaqueAlpha(_pixels);
        MarkChanged();
    }

    /// <summary>
    /// Replaces size and content with a decoded PNG or JPEG. Damaged or unknown data leaves the texture
    /// as it was and returns false.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data) => LoadImage(data, out _);

    public bool LoadImage(ReadOnlySpan<byte> data, out string? error)
    {
        ThrowIfDisposed();
        if (!ImageCodec.TryDecode(data, out var image, out error)) return false;
        _width = image.Width;
        _height = image.Height;
        Format = image.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        _pixels = FlipRows(image.RgbaTopDown, image.Width, image.Height);
        _lent = false;
        MarkChanged();
        return true;
    }

    /// <summary>Decodes a PNG or JPEG into a new texture; null (with the reason) when the data is not a picture.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, out string? error)
    {
        if (!ImageCodec.TryDecode(data, out var image, out error)) return null;
        var texture = new Texture2D(image.Width, image.Height, image.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        texture._pixels = FlipRows(image.RgbaTopDown, image.Width, image.Height);
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Lossless PNG; RGB24 textures are written without alpha.</summary>
    public byte[] EncodeToPng()
    {
        ThrowIfDisposed();
        return ImageCodec.EncodePng(ToRgbaTopDown(), _width, _height, Format == TextureFormat.RGBA32);
    }

    /// <summary>Baseline JPEG at <paramref name="quality"/> (1..100, values outside are clamped); alpha is dropped.</summary>
    public byte[] EncodeToJpg(int quality = ImageCodec.DefaultJpegQuality)
    {
        ThrowIfDisposed();
        return ImageCodec.EncodeJpg(ToRgbaTopDown(), _width, _height, quality);
    }

    /// <summary>A copy of the pixels as RGBA, bottom row first.</summary>
    public byte[] GetRawTextureData() => RawData.ToArray();

    /// <summary>Replaces the pixels from RGBA bytes, bottom row first, of the current size.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgbaBottomUp)
    {
        ThrowIfDisposed();
        if (rgbaBottomUp.Length != ByteCount)
            throw new ArgumentException($"Expected {ByteCount} bytes for {_width}x{_height} RGBA, got {rgbaBottomUp.Length}.");
        if (_lent)
        {
            _pixels = new byte[ByteCount];
            _lent = false;
        }
        rgbaBottomUp.CopyTo(_pixels);
        if (Format == TextureFormat.RGB24) FillOpaqueAlpha(_pixels);
    }

    /// <summary>The pixels as RGBA with the top row first (image files, OpenCV, GPU uploads).</summary>
    public byte[] ToRgbaTopDown()
    {
        ThrowIfDisposed();
        return FlipRows(RawData, _width, _height);
    }

    /// <summary>Resizes to <paramref name="width"/> × <paramref name="height"/> and takes RGBA pixels given top row first.</summary>
    public void LoadRgbaTopDown(ReadOnlySpan<byte> rgbaTopDown, int width, int height)
    {
        CheckSize(width, height);
        ThrowIfDisposed();
        if (rgbaTopDown.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA, got {rgbaTopDown.Length}.");
        _width = width;
        _height = height;
        _pixels = FlipRows(rgbaTopDown, width, height);
        _lent = false;
        if (Format == TextureFormat.RGB24) FillOpaqueAlpha(_pixels);
    }

    /// <summary>
    /// Copies the rectangle <paramref name="source"/> (pixels, from the lower left) of a render target's
    /// last rendered image to (<paramref name="destX"/>, <paramref name="destY"/>) of this texture.
    /// Parts outside either picture are skipped.
    /// </summary>
    public void ReadPixels(RenderTexture from, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(from);
        ThrowIfDisposed();
        var image = from.ReadbackData;
        Own();
        var sx = (int)source.X;
        var sy = (int)source.Y;
        var w = (int)source.Width;
        var h = (int)source.Height;
        for (var row = 0; row < h; row++)
        {
            int ry = sy + row, dy = destY + row;
            if ((uint)ry >= (uint)from.Height || (uint)dy >= (uint)_height) continue;
            for (var col = 0; col < w; col++)
            {
                int rx = sx + col, dx = destX + col;
                if ((uint)rx >= (uint)from.Width || (uint)dx >= (uint)_width) continue;
                var s = (ry * from.Width + rx) * 4;
                Write(IndexOf(dx, dy), new Color32(image[s], image[s + 1], image[s + 2], image[s + 3]));
            }
        }
    }

    protected override void OnDispose()
    {
        _pixels = [];
        _lent = false;
    }

    internal static byte[] FlipRows(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var stride = width * 4;
        var result = new byte[rgba.Length];
        for (var y = 0; y < height; y++)
            rgba.Slice(y * stride, stride).CopyTo(result.AsSpan((height - 1 - y) * stride, stride));
        return result;
    }

    private Rgba Sample(int x, int y)
    {
        var i = IndexOf(Wrap(x, _width), Wrap(y, _height));
        return new Rgba(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    private readonly record struct Rgba(int R, int G, int B, int A)
    {
        public int this[int channel] => channel switch { 0 => R, 1 => G, 2 => B, _ => A };
    }

    private int Wrap(int value, int size) => WrapMode == TextureWrapMode.Repeat
        ? ((value % size) + size) % size
        : Math.Clamp(value, 0, size - 1);

    private int ClampX(int x) => Math.Clamp(x, 0, _width - 1);

    private int ClampY(int y) => Math.Clamp(y, 0, _height - 1);

    private int IndexOf(int x, int y) => (y * _width + x) * 4;

    private void Write(int i, Color32 c)
    {
        _pixels[i] = c.R;
        _pixels[i + 1] = c.G;
        _pixels[i + 2] = c.B;
        _pixels[i + 3] = Format == TextureFormat.RGB24 ? (byte)255 : c.A;
    }

    private static void FillOpaqueAlpha(byte[] pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not usable.");
    }

    private static Color ToColor(Color32 c) => c;

    private static Color32 ToColor32(Color c) => (Color32)c;
}
