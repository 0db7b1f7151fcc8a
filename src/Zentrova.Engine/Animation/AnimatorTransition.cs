namespace Zentrova.Engine.Animation;

/// <summary>
/// A move to <see cref="To"/> from <see cref="From"/> (null: from any state) when every condition holds
/// and, with an exit time, once the current state has played that long (or to its end).
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    public string? From { get; }
    public string To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Seconds the current state must have played; null for none.</summary>
    public float? ExitTime { get; set; }

    /// <summary>Exit when the current state's tweens are done.</summary>
    public bool ExitWhenFinished { get; set; }

    /// <summary>From any state: also when already in the target state (restarts it).</summary>
    public bool CanTransitionToSelf { get; set; }
}
