/*
 * Lists the texture sampling choices; Texture starts with Bilinear, not zero-valued Point.
 */
namespace Zentrova.Engine.Media;

public enum FilterMode
{
    Point,
    Bilinear,
}
