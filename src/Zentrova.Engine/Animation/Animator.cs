using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Animation;

public sealed class Animator : Behaviour
{
    public bool UseUnscaledTime { get; set; }
    internal void Advance(float dt) { }
}
