using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Ar;

/// <summary>Ties a camera's orthographic size to its parent's scale: 5 × the parent's local Z scale.</summary>
public class SetOrthographicSize : Behaviour
{
    protected override void Update()
    {
        if (GameObject.GetComponent<Camera>() is { } camara && Transform.Parent is { } padre)
            camara.OrthographicSize = 5 * padre.LocalScale.Z;
    }
}
