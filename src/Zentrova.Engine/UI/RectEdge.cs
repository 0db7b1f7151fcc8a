/*
 * Selects the parent edge a rectangle is inset from; Right and Top anchor at 1.
 */
namespace Zentrova.Engine.UI;

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
