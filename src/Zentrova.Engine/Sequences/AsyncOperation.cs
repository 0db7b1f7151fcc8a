namespace Zentrova.Engine.Sequences;

/// <summary>
/// Work that finishes later (a web request, a scene load, a file read). A step sequence can yield it
/// and resumes on the first frame that sees it done. Completion is always signalled on the main
/// thread: workers hand their result back through <see cref="Runtime.MainThreadQueue"/> and call
/// <see cref="MarkDone"/> from there.
/// </summary>
public abstract class AsyncOperation
{
    private Wait? _wait;

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public virtual float Progress { get; protected set; }

    public event Action<AsyncOperation>? Completed;

    protected void MarkDone()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }

    internal Wait AsWait() => _wait ??= Wait.For(this);
}
