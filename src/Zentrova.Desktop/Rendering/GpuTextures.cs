using Raylib_cs;
using Zentrova.Engine.Media;
using RlTexture = Raylib_cs.Texture2D;
using EngineTexture2D = Zentrova.Engine.Media.Texture2D;
using EngineRenderTexture = Zentrova.Engine.Media.RenderTexture;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded when first drawn and again whenever its
/// version moves; render targets get a framebuffer of their size. Rows go up as the engine holds them
/// (bottom row first), which is also how the GPU stores them.
/// </summary>
public sealed class GpuTextures : IRenderTargetReader, IDisposable
{
    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version = -1;
        public int Width;
        public int Height;
        public bool Mipmaps;
        public int LastUsedFrame;
        /// <summary>Rows of a banded upload already on the GPU; -1 once the picture is complete.</summary>
        public int RowsUp = -1;
        public int BandFrame = -1;
        /// <summary>Frame of the last upload after the first, to tell streamed pictures from still ones.</summary>
        public int ReuploadFrame = int.MinValue / 2;
        public int CoverageVersion = -1;
        public ulong Coverage = TextureCoverage.Full;
    }

    // Pictures this large (a 4096 x 2048 panorama is 32 MB) go up in bands of rows over a few frames,
    // so no single frame stalls on the copy; until the last band is in, the material keeps its
    // previous picture.
    private const long BandedPixels = 2048L * 2048L;
    private const int BandBytes = 4 << 20;

    private readonly Dictionary<object, EngineTexture2D> _shown = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<EngineTexture2D, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineRenderTexture, (RenderTexture2D Target, int W, int H)> _targets = new(ReferenceEqualityComparer.Instance);
    private int _frame;
    private RlTexture _white;

    /// <summary>
    /// rlgl's own 1 x 1 white texture, which raylib's shapes (rounded panels) draw with too, so flat and
    /// rounded rectangles in a row share one draw call.
    /// </summary>
    public RlTexture White
    {
        get
        {
            if (_white.Id != 0) return _white;
            _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return _white;
        }
    }

    /// <summary>The GPU texture for an engine texture, or the white texture for none.</summary>
    public RlTexture Get(Texture? texture)
    {
        switch (texture)
        {
            case EngineTexture2D t when !t.IsDisposed:
                return Upload(t);
            case EngineRenderTexture rt when !rt.IsDisposed:
                return Target(rt).Texture;
            default:
                return White;
        }
    }

    public unsafe RenderTexture2D Target(EngineRenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t) && t.W == rt.Width && t.H == rt.Height) return t.Target;
        if (t.Target.Id != 0) Raylib.UnloadRenderTexture(t.Target);
        var target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[rt] = (target, rt.Width, rt.Height);
        return target;
    }

    /// <summary>Copies a render target's picture back to the CPU (asked for by code that reads its pixels).</summary>
    public unsafe void ReadBack(EngineRenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var t) || t.Target.Id == 0) return;
        var img = Raylib.LoadImageFromTexture(t.Target.Texture);
        try
        {
            if (img.Width == rt.Width && img.Height == rt.Height)
                rt.StoreReadback(new ReadOnlySpan<byte>(img.Data, rt.Width * rt.Height * 4));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// As <see cref="Get(Texture?)"/> for a picture drawn with <paramref name="owner"/> (a material):
    /// while a large picture is still going up in bands, the owner's last complete picture is drawn.
    /// </summary>
    public RlTexture Get(Texture? texture, object owner)
    {
        if (texture is not EngineTexture2D t || t.IsDisposed) return Get(texture);
        var gpu = Upload(t);
        if (_textures.TryGetValue(t, out var e) && e.RowsUp < 0)
        {
            _shown[owner] = t;
            return gpu;
        }
        if (_shown.TryGetValue(owner, out var previous) && _textures.TryGetValue(previous, out var p) && p.RowsUp < 0 && p.Texture.Id != 0)
        {
            p.LastUsedFrame = _frame;
            return p.Texture;
        }
        return White;
    }

    /// <summary>Frees GPU copies of textures that were disposed or not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (owner, shown) in _shown.ToList())
            if (shown.IsDisposed && !_textures.ContainsKey(shown)) _shown.Remove(owner);
        foreach (var (tex, e) in _textures.ToList())
        {
            if (!tex.IsDisposed && _frame - e.LastUsedFrame < 600) continue;
            // A disposed picture still standing in for one that is going up stays until it is replaced.
            if (e.LastUsedFrame >= _frame - 2 && _shown.ContainsValue(tex)) continue;
            foreach (var (owner, shown) in _shown.ToList())
                if (ReferenceEquals(shown, tex)) _shown.Remove(owner);
            Raylib.UnloadTexture(e.Texture);
            _textures.Remove(tex);
        }
        foreach (var (rt, t) in _targets.ToList())
        {
            if (!rt.IsDisposed) continue;
            Raylib.UnloadRenderTexture(t.Target);
            _targets.Remove(rt);
        }
    }

    private unsafe RlTexture Upload(EngineTexture2D t)
    {
        if (!_textures.TryGetValue(t, out var e))
        {
            e = new Entry();
            _textures[t] = e;
        }
        e.LastUsedFrame = _frame;
        if (e.Version == t.Version && e.Texture.Id != 0 && e.RowsUp < 0) return e.Texture;
        if ((long)t.Width * t.Height >= BandedPixels && !t.MipChain) return UploadBanded(t, e);
        if (e.Texture.Id != 0) e.ReuploadFrame = _frame;
        var data = t.RawData;
        if (e.Texture.Id == 0 || e.Width != t.Width || e.Height != t.Height || e.Mipmaps != t.MipChain)
        {
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            fixed (byte* p = data)
            {
                var img = new Image
                {
                    Data = p,
                    Width = t.Width,
                    Height = t.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                e.Texture = Raylib.LoadTextureFromImage(img);
            }
            e.Width = t.Width;
            e.Height = t.Height;
            e.Mipmaps = t.MipChain;
        }
        else
        {
            fixed (byte* p = data) Raylib.UpdateTexture(e.Texture, p);
        }
        if (t.MipChain) Raylib.GenTextureMipmaps(ref e.Texture);
        Raylib.SetTextureFilter(e.Texture, t.FilterMode == FilterMode.Point ? TextureFilter.Point : t.MipChain ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Texture, t.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Version = t.Version;
        return e.Texture;
    }

    /// <summary>
    /// Which cells of a still picture hold visible pixels (<see cref="TextureCoverage"/>); every cell for
    /// a picture that changed in the last few seconds (a video, a camera), which is not worth scanning.
    /// </summary>
    public ulong Coverage(EngineTexture2D t)
    {
        if (t.IsDisposed || !_textures.TryGetValue(t, out var e) || e.Version != t.Version || e.RowsUp >= 0) return TextureCoverage.Full;
        if (_frame - e.ReuploadFrame < 120) return TextureCoverage.Full;
        if (e.CoverageVersion != t.Version)
        {
            e.Coverage = t.MipChain ? TextureCoverage.Full : TextureCoverage.Of(t.RawData, t.Width, t.Height);
            e.CoverageVersion = t.Version;
        }
        return e.Coverage;
    }

    /// <summary>One band of rows per frame; the texture is complete (and returned as such) after the last.</summary>
    private unsafe RlTexture UploadBanded(EngineTexture2D t, Entry e)
    {
        if (e.Version != t.Version || e.Texture.Id == 0 || e.Width != t.Width || e.Height != t.Height)
        {
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            var id = Rlgl.LoadTexture(null, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            e.Texture = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Width = t.Width;
            e.Height = t.Height;
            e.Mipmaps = false;
            e.Version = t.Version;
            e.RowsUp = 0;
            e.BandFrame = -1;
        }
        if (e.RowsUp < 0 || e.BandFrame == _frame) return e.Texture;
        e.BandFrame = _frame;
        var rowBytes = t.Width * 4;
        var rows = Math.Min(Math.Max(1, BandBytes / rowBytes), t.Height - e.RowsUp);
        var data = t.RawData.Slice(e.RowsUp * rowBytes, rows * rowBytes);
        fixed (byte* p = data) Rlgl.UpdateTexture(e.Texture.Id, 0, e.RowsUp, t.Width, rows, PixelFormat.UncompressedR8G8B8A8, p);
        e.RowsUp += rows;
        if (e.RowsUp >= t.Height)
        {
            e.RowsUp = -1;
            Raylib.SetTextureFilter(e.Texture, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Texture, t.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        return e.Texture;
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t.Target);
        _textures.Clear();
        _targets.Clear();
    }
}
