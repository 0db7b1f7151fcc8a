using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

/// <summary>Keeps its object on another's position, at the fixed step.</summary>
public class CopyPos : Behaviour
{
    public Transform? Target;

    protected override void FixedUpdate()
    {
        if (Target is { IsDestroyed: false } t) Transform.Position = t.Position;
    }
}
