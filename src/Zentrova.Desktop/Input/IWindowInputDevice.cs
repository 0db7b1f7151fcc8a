using System.Numerics;
using Raylib_cs;

namespace Zentrova.Desktop.Input;

/// <summary>The window system's input as raylib shows it: state as of the last poll, plus its queues.</summary>
public interface IWindowInputDevice
{
    /// <summary>Takes the window system's pending events (raylib also does this when a frame is shown).</summary>
    void PollEvents();

    /// <summary>Pointer in window pixels, top-left origin.</summary>
    Vector2 MousePosition { get; }

    bool IsButtonDown(MouseButton button);

    /// <summary>Wheel movement of the last poll.</summary>
    float WheelMove { get; }

    bool IsKeyDown(KeyboardKey key);

    /// <summary>Next key pressed during the last poll (0 when none is left), even one already released again.</summary>
    KeyboardKey NextKeyPressed();

    /// <summary>Next character typed during the last poll, 0 when none is left.</summary>
    int NextChar();
}
