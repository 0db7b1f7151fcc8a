namespace Zentrova.Engine.Media;

/// <summary>
/// Common ground of pictures the renderer can draw: size, sampling settings and a version counter that
/// grows whenever the content changes, so a renderer re-uploads only textures whose version moved.
/// </summary>
public abstract class Texture : IDisposable
{
    private int _version;

    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Grows each time the pixels or the size change and are made visible to the renderer.</summary>
    public int Version => Volatile.Read(ref _version);

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>True once released; a renderer drops its copy of a disposed texture.</summary>
    public bool IsDisposed { get; private set; }

    protected void MarkChanged() => Interlocked.Increment(ref _version);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        OnDispose();
        MarkChanged();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDispose()
    {
    }

    protected void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}
