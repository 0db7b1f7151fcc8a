namespace Zentrova.Engine.Media;

/// <summary>
/// A target the renderer draws into (a camera's output, the screen capture, an offscreen painting
/// pass). The GPU side belongs to the renderer backend; after drawing it may store the result here
/// through <see cref="StoreReadback"/> so CPU code (texture copies, encoders, tests) can read it, or
/// say through <see cref="MarkDrawn"/> that it has a newer picture, which is then copied back only
/// when somebody reads <see cref="ReadbackData"/>: a target nobody reads costs no copy.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[] _readback;
    private int _width;
    private int _height;
    private IRenderTargetReader? _reader;
    private int _drawn;
    private int _read;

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

    /// <summary>The last image the renderer drew: RGBA, bottom row first; black and clear until then. Main thread.</summary>
    public ReadOnlySpan<byte> ReadbackData
    {
        get
        {
            if (_reader is { } reader && _read != _drawn && !IsDisposed)
            {
                _read = _drawn;
                reader.ReadBack(this);
            }
            return _readback;
        }
    }

    /// <summary>Times the pixels were copied back from the renderer (for tools and tests).</summary>
    public int ReadbackCount { get; private set; }

    /// <summary>Called by a renderer after drawing into this target: the pixels are read back when first asked for.</summary>
    public void MarkDrawn(IRenderTargetReader reader)
    {
        _reader = reader;
        _drawn++;
    }

    /// <summary>Called by the renderer after drawing: RGBA, bottom row first, of the target's size.</summary>
    public void StoreReadback(ReadOnlySpan<byte> rgbaBottomUp)
    {
        ThrowIfDisposed();
        if (rgbaBottomUp.Length != _readback.Length)
            throw new ArgumentException($"Expected {_readback.Length} bytes for {_width}x{_height} RGBA, got {rgbaBottomUp.Length}.");
        rgbaBottomUp.CopyTo(_readback);
        ReadbackVersion++;
        if (_reader is not null) ReadbackCount++;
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
        texture.LoadRawTextureData(ReadbackData);
        texture.Apply();
        return texture;
    }

    protected override void OnDispose() => _readback = [];
}
