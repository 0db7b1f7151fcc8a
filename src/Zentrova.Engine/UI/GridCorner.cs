/*
 * Names four corners, numbered row by row from UpperLeft, the zero default.
 */
namespace Zentrova.Engine.UI;

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}
