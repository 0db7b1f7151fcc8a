using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Animation;

/// <summary>Advances every active animator of a world once per frame, in the animation phase.</summary>
public sealed class AnimatorSystem
{
    private readonly World _world;
    private readonly List<Animator> _animators = new();

    internal AnimatorSystem(World world) => _world = world;

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    internal void Step()
    {
        var time = _world.Time;
        var list = _animators.ToArray();
        foreach (var a in list)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(a.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
            catch (Exception e) { _world.Log.Exception(e, $"Animator on '{a.Name}'"); }
        }
    }
}
