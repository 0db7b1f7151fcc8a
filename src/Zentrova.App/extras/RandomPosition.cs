/*
 * Picks a new target at random intervals of up to one second, within Amount of the position held
 * at Awake, and eases the object toward it on each fixed step.
 */
using System.Numerics;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Extras;

/// <summary>Makes an object wander about its starting spot, along x and/or z.</summary>
public class RandomPosition : Behaviour
{
    public bool XX;
    /// <summary>
    /// Switches the z axis, not y.
    /// </summary>
    public bool YY;
    public float Amount;
    public int vel = 5;

    private Vector3 _inicio;
    private Vector3 _destino;
    private bool _toca = true;
    private float _proxima;

    protected override void Awake() => _inicio = Transform.LocalPosition;

    protected override void FixedUpdate()
    {
        if (!_toca && World.Time.Time >= _proxima) _toca = true;
        if (_toca)
        {
            _toca = false;
            _proxima = World.Time.Time + World.Random.Range(0f, 1f);
            if (XX) _destino.X = _inicio.X + World.Random.Range(-Amount, Amount);
            if (YY) _destino.Z = _inicio.Z + World.Random.Range(-Amount, Amount);
        }
        // A larger vel is slower: a 0.02 s step with vel 5 covers 0.004 of the remaining distance.
        // Zero or less jumps straight to the target.
        var f = vel > 0 ? World.Time.FixedDeltaTime / vel : 1f;
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, _destino, f);
    }
}
