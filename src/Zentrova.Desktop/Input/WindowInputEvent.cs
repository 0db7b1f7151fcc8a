using System.Numerics;
using Raylib_cs;

namespace Zentrova.Desktop.Input;

/// <summary>One change of the window's input, in the order it happened: pointer positions in window pixels.</summary>
public readonly record struct WindowInputEvent(WindowInputEvent.Kinds Kind, Vector2 Position, MouseButton Button = MouseButton.Left,
    KeyboardKey Key = KeyboardKey.Null, float Wheel = 0, int Char = 0)
{
    public enum Kinds { Move, ButtonDown, ButtonUp, Wheel, KeyDown, KeyUp, Char }
}
