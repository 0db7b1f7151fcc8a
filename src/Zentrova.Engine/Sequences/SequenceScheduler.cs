/*
 * Steps iterator-based sequences. Start runs a new one up to its first yield, and the three passes
 * later call Advance on those whose wait has come due. SetWait stamps each wait with the current
 * pass counter or frame number, and a pass resumes it only once its own number is larger. Ended
 * sequences keep their place in the running list until Compact drops them, which must happen
 * between passes because these walk the list by index.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Sequences;

/// <summary>
/// Advances the world's step sequences at three points of the frame: after the fixed steps (fixed
/// step waits), after the frame steps (every other wait) and at the end of the frame. A wait never
/// resumes in the same pass that issued it.
/// </summary>
internal sealed class SequenceScheduler
{
    /// <summary>
    /// Absorbs rounding in the summed clock, so a wait is not held a frame too long: with ResumeAt
    /// 1.1 and a clock of 1.0999995, the sum 1.1000005 counts as due.
    /// </summary>
    private const double TimeEpsilon = 1e-6;

    private readonly World _world;
    private readonly List<Sequence> _running = new(256);
    private long _framePass;
    private long _fixedPass;
    private long _endPass;
    private bool _needsCompaction;

    public SequenceScheduler(World world) => _world = world;

    public int Count => _running.Count;

    public Sequence Start(Behaviour owner, IEnumerator<Wait?> routine)
    {
        var sequence = new Sequence(owner, routine);
        (owner.OwnedSequences ??= new List<Sequence>(2)).Add(sequence);
        _running.Add(sequence);
        // Runs after both lists hold the sequence, so a routine that ends before its first yield
        // can be removed from its owner by Finish; the caller then receives it already done.
        Advance(sequence);
        return sequence;
    }

    public void RunFixedPass()
    {
        _fixedPass++;
        var list = _running;
        // The count is taken up front: a sequence started by an Advance below is appended past n
        // and not visited in this pass.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var s = list[i];
            if (s.IsRunning && s.Kind == WaitKind.FixedStep && s.WaitMark < _fixedPass) Advance(s);
        }
    }

    public void RunFramePass()
    {
        // Frame waits count in frames: one issued during frame N (or between N and N+1) is first due in N+1.
        _framePass = _world.Time.FrameCount;
        var time = _world.Time.TimeAsDouble;
        var real = _world.Time.RealtimeAsDouble;
        var list = _running;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var s = list[i];
            if (!s.IsRunning) continue;
            bool due;
            switch (s.Kind)
            {
                case WaitKind.NextFrame:
                    due = s.WaitMark < _framePass;
                    break;
                case WaitKind.Seconds:
                    due = s.WaitMark < _framePass && time + TimeEpsilon >= s.ResumeAt;
                    break;
                case WaitKind.RealSeconds:
                    due = s.WaitMark < _framePass && real + TimeEpsilon >= s.ResumeAt;
                    break;
                case WaitKind.Until:
                case WaitKind.While:
                    // Tested before the condition is called, so a condition is not evaluated in
                    // the frame that issued its wait.
                    if (s.WaitMark >= _framePass) continue;
                    try
                    {
                        var holds = s.Current!.Condition!();
                        due = s.Kind == WaitKind.Until ? holds : !holds;
                    }
                    catch (Exception e)
                    {
                        _world.LogStepException(e, s.Owner, "sequence wait condition");
                        s.Finish(e);
                        // A throwing condition ends only its own sequence; the loop goes on with
                        // the rest.
                        continue;
                    }
                    break;
                case WaitKind.Sequence:
                    // List order matters: a sequence that ended earlier in this pass is seen now,
                    // one that ends later in it is seen next frame.
                    due = s.WaitMark < _framePass && s.Current!.Sequence!.IsDone;
                    break;
                case WaitKind.Operation:
                    due = s.WaitMark < _framePass && s.Current!.Operation!.IsDone;
                    break;
                default:
                    // Fixed-step and end-of-frame waits are left to their own passes.
                    continue;
            }
            if (due) Advance(s);
        }
    }

    public void RunEndOfFramePass()
    {
        _endPass++;
        var list = _running;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var s = list[i];
            if (s.IsRunning && s.Kind == WaitKind.EndOfFrame && s.WaitMark < _endPass) Advance(s);
        }
    }

    private void Advance(Sequence s)
    {
        var routine = s.Routine;
        if (routine is null) return;
        bool more;
        // While this is set, Sequence.Stop only records the request, because the iterator cannot
        // be disposed while it is executing; the check after MoveNext then finishes it.
        s.InMoveNext = true;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            s.InMoveNext = false;
            _world.LogStepException(e, s.Owner, "sequence");
            s.Finish(e);
            _needsCompaction = true;
            return;
        }
        s.InMoveNext = false;
        if (!more || s.StopRequested)
        {
            s.Finish(null);
            _needsCompaction = true;
            return;
        }
        SetWait(s, routine.Current);
    }

    private void SetWait(Sequence s, Wait? wait)
    {
        // A null yield becomes NextFrame, so Current is non-null while the sequence waits.
        wait ??= Wait.NextFrame;
        s.Current = wait;
        s.Kind = wait.Kind;
        switch (wait.Kind)
        {
            case WaitKind.FixedStep:
                s.WaitMark = _fixedPass;
                break;
            case WaitKind.EndOfFrame:
                s.WaitMark = _endPass;
                break;
            case WaitKind.Seconds:
                s.WaitMark = _world.Time.FrameCount;
                // Issued in frame 10 at time 2.0, a wait of 0.5 gets mark 10 and ResumeAt 2.5; a
                // wait of 0 still resumes no earlier than frame 11.
                s.ResumeAt = _world.Time.TimeAsDouble + wait.Duration;
                break;
            case WaitKind.RealSeconds:
                s.WaitMark = _world.Time.FrameCount;
                s.ResumeAt = _world.Time.RealtimeAsDouble + wait.Duration;
                break;
            default:
                s.WaitMark = _world.Time.FrameCount;
                break;
        }
    }

    /// <summary>Drops ended sequences from the running list, keeping start order.</summary>
    public void Compact()
    {
        if (!_needsCompaction)
        {
            // Sequences stopped from outside do not set the flag; a cheap scan catches them.
            var any = false;
            foreach (var s in _running)
                if (!s.IsRunning) { any = true; break; }
            if (!any) return;
        }
        _running.RemoveAll(static s => !s.IsRunning);
        _needsCompaction = false;
    }
}
