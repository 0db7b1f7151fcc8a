using System.Numerics;

namespace Zentrova.Engine.Input;

/// <summary>
/// Device attitude as the sensor reports it. Readings arrive through the input backend; while the
/// gyroscope is not enabled the values stay at rest (identity attitude, zero rate).
/// </summary>
public sealed class Gyroscope
{
    private Quaternion _attitude = Quaternion.Identity;
    private Vector3 _rate;
    private Vector3 _gravity = new(0, -1, 0);

    /// <summary>Whether the device has a gyroscope at all (the backend decides).</summary>
    public bool Supported { get; internal set; }

    public bool Enabled { get; set; }

    public Quaternion Attitude => Enabled ? _attitude : Quaternion.Identity;

    /// <summary>Rotation rate in radians per second, drift removed.</summary>
    public Vector3 RotationRateUnbiased => Enabled ? _rate : Vector3.Zero;

    public Vector3 Gravity => _gravity;

    internal void Set(Quaternion attitude, Vector3 rate, Vector3? gravity)
    {
        _attitude = attitude;
        _rate = rate;
        if (gravity is { } g) _gravity = g;
    }
}
