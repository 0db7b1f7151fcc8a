namespace Zentrova.Engine.Sequences;

/// <summary>An operation finished by whoever holds it. Call <see cref="Complete"/> on the main thread.</summary>
public sealed class ManualOperation : AsyncOperation
{
    public string? Error { get; private set; }

    public void Report(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    public void Complete(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        MarkDone();
    }

    public static ManualOperation Done()
    {
        var op = new ManualOperation();
        op.Complete();
        return op;
    }
}
