using System.Numerics;
using Zentrova.Engine.Rendering;

namespace Zentrova.Engine.Physics;

/// <summary>
/// A camera seen from physics: turns screen pixels (origin bottom-left, y up) or viewport fractions
/// (0..1, origin bottom-left) into world rays.
/// </summary>
public interface IScreenRaySource
{
    Ray ScreenPointToRay(Vector2 screenPoint);
    Ray ViewportPointToRay(Vector2 viewportPoint);
}
