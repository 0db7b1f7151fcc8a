namespace Zentrova.Engine.Runtime;

/// <summary>Points of the frame where plug-in systems run, in frame order.</summary>
[Flags]
public enum FramePhase
{
    None = 0,
    /// <summary>After finished I/O is applied: read the input backend.</summary>
    Input = 1,
    /// <summary>After input, before any step: UI pointer and key events.</summary>
    Events = 2,
    /// <summary>Each fixed step, after the behaviours' fixed steps: physics.</summary>
    FixedStep = 4,
    /// <summary>After frame steps and sequences, before late steps: animation.</summary>
    Animation = 8,
    /// <summary>After late steps: UI layout.</summary>
    Layout = 16,
    /// <summary>After layout: drawing.</summary>
    Render = 32,
    /// <summary>After drawing, before end-of-frame waits resume: screen capture.</summary>
    EndOfFrame = 64,
}
