using Zentrova.Engine.Rendering;

namespace Zentrova.Engine.Physics;

/// <summary>
/// A component that knows the extent of what it shows in its object's local space (a mesh filter, a
/// loaded model); mesh-bounds colliders size themselves from it.
/// </summary>
public interface ILocalBoundsSource
{
    Bounds? LocalBounds { get; }
}
