using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Animation;

/// <summary>Advances every active animator of a world once per frame, in the animation phase.</summary>
public sealed class AnimatorSystem
{
    private readonly World _world;
    private readonly List<Animator> _animators = new();
    // The animators of this step: one may add or remove others while it advances.
    private readonly List<Animator> _stepping = new();

    internal AnimatorSystem(World world) => _world = world;

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    internal void Step()
    {
        var time = _world.Time;
        _stepping.Clear();
        _stepping.AddRange(_animators);
        try
        {
            for (var i = 0; i < _stepping.Count; i++)
            {
                var a = _stepping[i];
                if (!a.IsActiveAndEnabled) continue;
                try { a.Advance(a.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
                catch (Exception e) { _world.Log.Exception(e, $"Animator on '{a.Name}'"); }
            }
        }
        finally
        {
            _stepping.Clear();
        }
    }
}
