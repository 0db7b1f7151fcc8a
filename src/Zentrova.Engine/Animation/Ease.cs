/*
 * Names the curves that Easing.Evaluate computes; Linear is the default value.
 */
namespace Zentrova.Engine.Animation;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    OutBounce,
    SmoothStep,
}
