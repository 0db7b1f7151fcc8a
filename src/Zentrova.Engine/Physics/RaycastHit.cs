/*
 * Describes one ray hit on a collider; the transform is read through that collider.
 */
using System.Numerics;
using Zentrova.Engine.Rendering;

namespace Zentrova.Engine.Physics;

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Objects.Transform Transform => Collider.Transform;
}
