/*
 * Passes each question straight to raylib's global window state and keeps nothing itself.
 */
using System.Numerics;
using Raylib_cs;

namespace Zentrova.Desktop.Input;

/// <summary>The real window's input through raylib.</summary>
public sealed class RaylibWindowDevice : IWindowInputDevice
{
    public void PollEvents() => Raylib.PollInputEvents();
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool IsButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);
    public float WheelMove => Raylib.GetMouseWheelMove();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    /// <summary>
    /// Takes one key off raylib's queue per call; an empty queue gives 0, which is KeyboardKey.Null
    /// and ends the caller's loop.
    /// </summary>
    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();
    public int NextChar() => Raylib.GetCharPressed();
}
