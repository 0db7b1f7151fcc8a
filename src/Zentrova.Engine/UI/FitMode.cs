/*
 * Names three sizing choices, with `Unconstrained` as the zero default.
 */
namespace Zentrova.Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
