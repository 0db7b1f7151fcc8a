using System.Numerics;
using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Vr;

/// <summary>
/// Turns the VR camera with the device: the sensor's attitude sets the camera's world rotation; while
/// the sensor has no attitude yet the rotation rate turns it instead. Without a gyroscope the camera
/// keeps its starting direction. On the desktop a right-button drag stands in for the gyroscope.
/// </summary>
public class GyroControl : Behaviour
{
    public bool gyroEnabled;
    public Gyroscope? gyro;
    public bool puede;

    protected override void Start() => StartSequence(EnableGyro());

    private IEnumerator<Wait> EnableGyro()
    {
        var entrada = World.GetInput();
        if (entrada.Gyro.Supported)
        {
            gyro = entrada.Gyro;
            yield return Wait.NextFrame;
            gyro.Enabled = true;
            gyroEnabled = true;
            puede = true;
        }
        else
        {
            yield return Wait.EndOfFrame;
            gyroEnabled = false;
        }
    }

    protected override void Update()
    {
        if (!gyroEnabled || gyro is null) return;
        var q = gyro.Attitude;
        if (new Vector3(q.X, q.Y, q.Z).LengthSquared() < 1e-10f)
        {
            var r = gyro.RotationRateUnbiased;
            Transform.Rotate(new Vector3(-r.X, -r.Y, r.Z));
        }
        else
        {
            Transform.Rotation = new Quaternion(q.X, q.Y, -q.Z, -q.W);
        }
    }
}
