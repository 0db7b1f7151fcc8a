using System.Numerics;

namespace Zentrova.Desktop.Scripting;

/// <summary>One automation step. Positions are reference-canvas units (1080 x 1920, origin bottom-left).</summary>
public abstract record ScriptStep(int Line)
{
    public sealed record Tap(int Line, Vector2 At) : ScriptStep(Line);
    public sealed record Press(int Line, string ObjectName) : ScriptStep(Line);
    public sealed record Drag(int Line, Vector2 From, Vector2 To, float Seconds) : ScriptStep(Line);
    public sealed record Pinch(int Line, float Factor) : ScriptStep(Line);
    /// <summary>A right-button drag: turns the emulated gyroscope as the mouse would.</summary>
    public sealed record GyroDrag(int Line, Vector2 From, Vector2 To, float Seconds) : ScriptStep(Line);
    public sealed record Key(int Line, string KeyName) : ScriptStep(Line);
    public sealed record Type(int Line, string Text) : ScriptStep(Line);
    public sealed record Wait(int Line, float Seconds) : ScriptStep(Line);
    public sealed record Frames(int Line, int Count) : ScriptStep(Line);
    public sealed record Shot(int Line, string Path) : ScriptStep(Line);
    public sealed record Card(int Line, int Number) : ScriptStep(Line);
    public sealed record Offline(int Line, bool On) : ScriptStep(Line);
    public sealed record Stats(int Line, float Seconds) : ScriptStep(Line);
    /// <summary>Draws the frame with the renderer's full shaders and with the lighter ones it picks, and logs how far they differ.</summary>
    public sealed record ShaderCheck(int Line) : ScriptStep(Line);
    public sealed record Roll(int Line, float Degrees) : ScriptStep(Line);
    public sealed record Tilt(int Line, float Degrees) : ScriptStep(Line);
    public sealed record Move(int Line, float RightCm, float DownCm) : ScriptStep(Line);
    public sealed record Picture(int Line, string Path) : ScriptStep(Line);
    /// <summary>Ends the program as its window's close would (the screenshot option still writes its picture).</summary>
    public sealed record Quit(int Line) : ScriptStep(Line);
    /// <summary>Waits until an active object of that name exists, at most <paramref name="Seconds"/>.</summary>
    public sealed record Until(int Line, string ObjectName, float Seconds) : ScriptStep(Line);
}
