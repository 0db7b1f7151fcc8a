/*
 * Selects how a Light shines; Directional is the zero value.
 */
namespace Zentrova.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}
