/*
 * Names four fixed screen orientations, with AutoRotation as a separate choice.
 */
namespace Zentrova.Engine.Input;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
