namespace Zentrova.Engine.Media;

/// <summary>A renderer that can copy a render target's picture back to the CPU when somebody asks for its pixels.</summary>
public interface IRenderTargetReader
{
    /// <summary>Reads <paramref name="target"/>'s last drawn picture into it through <see cref="RenderTexture.StoreReadback"/>.</summary>
    void ReadBack(RenderTexture target);
}
