using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Sequences;

/// <summary>
/// A running step sequence: a C# iterator advanced by the frame loop, owned by the behaviour that
/// started it. Yield it from another sequence to wait until it ends.
/// </summary>
public sealed class Sequence
{
    internal IEnumerator<Wait?>? Routine;
    internal WaitKind Kind;
    internal Wait? Current;
    internal double ResumeAt;
    internal long WaitMark;
    internal bool InMoveNext;
    internal bool StopRequested;
    private Wait? _asWait;

    internal Sequence(Behaviour owner, IEnumerator<Wait?>? routine)
    {
        Owner = owner;
        Routine = routine;
        IsRunning = routine is not null;
    }

    internal static Sequence CreateFinished(Behaviour owner) => new(owner, null);

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; }

    public bool IsDone => !IsRunning;

    /// <summary>The exception that ended the sequence, if one did.</summary>
    public Exception? Error { get; private set; }

    /// <summary>What the sequence is waiting for now (null once it ended).</summary>
    public Wait? Waiting => IsRunning ? Current ?? Wait.NextFrame : null;

    /// <summary>Ends the sequence: its iterator is disposed, so its <c>finally</c> blocks run.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        if (InMoveNext)
        {
            StopRequested = true;
            return;
        }
        Finish(null);
    }

    internal void Finish(Exception? error)
    {
        if (!IsRunning) return;
        IsRunning = false;
        Error = error;
        Current = null;
        var routine = Routine;
        Routine = null;
        Owner.OwnedSequences?.Remove(this);
        if (routine is null) return;
        try { routine.Dispose(); }
        catch (Exception e) { Owner.World.LogStepException(e, Owner, "sequence clean-up"); }
    }

    internal Wait AsWait() => _asWait ??= Wait.For(this);

    public override string ToString() => $"Sequence of {Owner.GetType().Name} on '{Owner.Name}' ({(IsRunning ? Waiting?.ToString() : "done")})";
}
