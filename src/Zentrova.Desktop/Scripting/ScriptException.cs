namespace Zentrova.Desktop.Scripting;

/// <summary>A script that cannot run; the message names the step and what is wrong.</summary>
public sealed class ScriptException(int step, string text, string reason)
    : Exception($"Script step {step} (\"{text}\"): {reason}.")
{
    public int Step { get; } = step;
}
