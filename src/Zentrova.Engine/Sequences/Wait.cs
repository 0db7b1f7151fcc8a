namespace Zentrova.Engine.Sequences;

/// <summary>
/// What a step sequence waits for before it resumes. Yield one from an <c>IEnumerator&lt;Wait?&gt;</c>;
/// <c>yield return null</c> is the same as <see cref="NextFrame"/>. The frame, end-of-frame and fixed
/// step waits are cached, so ordinary yields do not allocate.
/// </summary>
public sealed class Wait
{
    private Wait(WaitKind kind) => Kind = kind;

    public WaitKind Kind { get; }
    public float Duration { get; private init; }
    public Func<bool>? Condition { get; private init; }
    public Sequence? Sequence { get; private init; }
    public AsyncOperation? Operation { get; private init; }

    public static Wait NextFrame { get; } = new(WaitKind.NextFrame);
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame);
    public static Wait FixedStep { get; } = new(WaitKind.FixedStep);

    /// <summary>Scaled game time (paused by a time scale of 0).</summary>
    public static Wait Seconds(float seconds) => Timed(SecondsMade, WaitKind.Seconds, seconds);

    /// <summary>Unscaled real time.</summary>
    public static Wait RealSeconds(float seconds) => Timed(RealSecondsMade, WaitKind.RealSeconds, seconds);

    // Sequences wait the same few durations over and over (an animation's step, a poll): a wait holds no
    // state of its own (the scheduler keeps when it ends), so one per duration serves them all.
    private const int TimedLimit = 256;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Wait> SecondsMade = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Wait> RealSecondsMade = new();

    private static Wait Timed(System.Collections.Concurrent.ConcurrentDictionary<float, Wait> made, WaitKind kind, float seconds)
    {
        if (made.TryGetValue(seconds, out var wait)) return wait;
        wait = new Wait(kind) { Duration = seconds };
        return made.Count < TimedLimit ? made.GetOrAdd(seconds, wait) : wait;
    }

    /// <summary>Resumes on the first frame the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) =>
        new(WaitKind.Until) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)) };

    /// <summary>Resumes on the first frame the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) =>
        new(WaitKind.While) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)) };

    public static Wait For(Sequence sequence) =>
        new(WaitKind.Sequence) { Sequence = sequence ?? throw new ArgumentNullException(nameof(sequence)) };

    public static Wait For(AsyncOperation operation) =>
        new(WaitKind.Operation) { Operation = operation ?? throw new ArgumentNullException(nameof(operation)) };

    public static implicit operator Wait(AsyncOperation operation) => operation.AsWait();

    public static implicit operator Wait(Sequence sequence) => sequence.AsWait();

    public override string ToString() => Kind switch
    {
        WaitKind.Seconds or WaitKind.RealSeconds => $"{Kind}({Duration})",
        _ => Kind.ToString(),
    };
}
