using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;

namespace Zentrova.Engine.UI;

/// <summary>What a pointer hit: a UI element, or else a 3D collider through the camera.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, Collider? Collider, Vector3 WorldPosition, float Distance, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null;
}
