namespace Zentrova.Engine.Media;

/// <summary>What sampling outside 0..1 reads: the edge pixels (clamp) or the other side (repeat).</summary>
public enum TextureWrapMode
{
    Clamp,
    Repeat,
}
