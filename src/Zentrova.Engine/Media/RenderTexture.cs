namespace Zentrova.Engine.Media;

/// <summary>
/// A target the renderer draws into (a camera's output, the screen capture, an offscreen painting
/// pass). The GPU side belongs to the renderer backend; after drawing it may store the result here
/// through <see cref="StoreReadback"/> so CPU code (texture copies, encoders, tests) can read it.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[] _readback;
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render target size {width}x{height} is not usable.");
        _width = width;
        _height = height;
        DepthBits = depthBits;
        _readback = new byte[checked(width * height * 4)];
        MarkChanged();
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Bits of the depth buffer (0 for none).</summary>
    public int DepthBits { get; }

    /// <summary>Grows each time the renderer stores a new image through <see cref="StoreReadback"/>.</summary>
    public int ReadbackVersion { get; private set; }

    /// <summary>The last image the renderer stored: RGBA, bottom row first; black and clear until then.</summary>
    public ReadOnlySpan<byte> ReadbackData => _readback;

    /// <summary>Called by the renderer after drawing: RGBA, bottom row first, of the target's size.</summary>
    public void StoreReadback(ReadOnlySpan<byte> rgbaBottomUp)
    {
        ThrowIfDisposed();
        if (rgbaBottomUp.Length != _readback.Length)
            throw new ArgumentException($"Expected {_readback.Length} bytes for {_width}x{_height} RGBA, got {rgbaBottomUp.Length}.");
        rgbaBottomUp.CopyTo(_readback);
        ReadbackVersion++;
    }

    /// <summary>Changes the size; the renderer recreates the GPU target on its next use.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render target size {width}x{height} is not usable.");
        if (width == _width && height == _height) return;
        ThrowIfDisposed();
        _width = width;
        _height = height;
        _readback = new byte[checked(width * height * 4)];
        MarkChanged();
    }

    /// <summary>A texture holding the last stored image.</summary>
    public Texture2D ToTexture2D()
    {
        var texture = new Texture2D(_width, _height);
        texture.LoadRawTextureData(_readback);
        texture.Apply();
        return texture;
    }

    protected override void OnDispose() => _readback = [];
}
