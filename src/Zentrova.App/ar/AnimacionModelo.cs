using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

/// <summary>
/// A model's idle motion, set as data in a scene bundle: a slow turn about its up axis, a swing about
/// an axis (a head nodding, wings beating) and a float up and down, each from the pose it was built in.
/// </summary>
public sealed class AnimacionModelo : Behaviour
{
    public const string Tipo = "AnimacionModelo";

    /// <summary>Degrees per second about the local up axis.</summary>
    public float giro;

    /// <summary>Swing amplitude in degrees about <see cref="eje"/>.</summary>
    public float oscilacion;

    public Vector3 eje = Vector3.UnitZ;

    /// <summary>Rise and fall, in local units.</summary>
    public float flotar;

    /// <summary>Seconds of one swing or one float.</summary>
    public float periodo = 2f;

    /// <summary>Share of a period this motion is ahead of others (0 to 1), so parts do not move in lockstep.</summary>
    public float fase;

    private Vector3 _posicion;
    private Quaternion _rotacion;
    private float _tiempo;

    protected override void Start()
    {
        _posicion = Transform.LocalPosition;
        _rotacion = Transform.LocalRotation;
        if (eje.LengthSquared() < 1e-6f) eje = Vector3.UnitZ;
        eje = Vector3.Normalize(eje);
    }

    protected override void Update()
    {
        _tiempo += World.Time.DeltaTime;
        var ciclo = MathF.Sin((_tiempo / MathF.Max(0.05f, periodo) + fase) * 2f * MathF.PI);
        var rotacion = _rotacion;
        if (giro != 0f) rotacion = rotacion * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _tiempo * giro * Mathf.Deg2Rad);
        if (oscilacion != 0f) rotacion = rotacion * Quaternion.CreateFromAxisAngle(eje, ciclo * oscilacion * Mathf.Deg2Rad);
        Transform.LocalRotation = rotacion;
        if (flotar != 0f) Transform.LocalPosition = _posicion + new Vector3(0f, ciclo * flotar, 0f);
    }
}
