/*
 * One second after start the object jumps onto target, while FixedUpdate chases it before and
 * after that. From LimiteDistancia outward it advances along its current heading and then turns
 * toward the target, so its path curves; nearer, it eases into the target's position and rotation.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ar;

/// <summary>An object that chases <see cref="target"/>: it flies along its own forward axis, faster the farther it is, and settles on it when close.</summary>
public sealed class FollowTargetZentrova : Behaviour
{
    public Transform? target;
    public float velocidad = 1f;
    public float TurnSpeed = 1f;
    public float LimiteDistancia = 2f;

    protected override void Start() => StartSequence(Saltar());

    private IEnumerator<Wait> Saltar()
    {
        yield return Wait.Seconds(1f);
        if (target is not null) Transform.Position = target.Position;
    }

    protected override void FixedUpdate()
    {
        if (target is null) return;
        var t = World.Time.FixedDeltaTime;
        var d = Vector3.Distance(Transform.Position, target.Position);
        if (d < LimiteDistancia)
        {
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target.Rotation, t);
            Transform.Position = Vector3.Lerp(Transform.Position, target.Position, t);
            return;
        }
        // With velocidad 1 and a 0.02 s step, a distance of 5 moves 0.02, 20 moves 0.2 and 50
        // moves 2.
        var paso = d < 10f ? velocidad * t : d > 10f && d < 40f ? 10f * velocidad * t : d > 40f ? 100f * velocidad * t : 0f;
        Transform.Position += Transform.Forward * paso;
        var hacia = target.Position - Transform.Position;
        // Normalizing a zero vector gives NaN, so the turn is skipped when both positions
        // practically coincide.
        if (hacia.LengthSquared() > 1e-12f)
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, Rotations.LookRotation(Vector3.Normalize(hacia)), TurnSpeed * t);
    }
}
