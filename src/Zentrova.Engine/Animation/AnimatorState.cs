namespace Zentrova.Engine.Animation;

/// <summary>A state: the tweens that play while it is current, and what to call on entering and leaving.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name) => Name = name;

    public string Name { get; }
    public List<TweenTrack> Tracks { get; } = new();

    /// <summary>Multiplies the speed of the state's tweens.</summary>
    public float Speed { get; set; } = 1f;

    public Action<Animator>? Entered { get; set; }
    public Action<Animator>? Exited { get; set; }

    /// <summary>Seconds until every non-repeating track is done (0 for a state without tracks).</summary>
    public float Length => Tracks.Count == 0 ? 0 : Tracks.Where(t => t.Loop == TweenLoop.Once).Select(t => t.EndTime).DefaultIfEmpty(0).Max();
}
