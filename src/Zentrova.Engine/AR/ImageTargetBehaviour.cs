using Zentrova.Engine.Objects;

namespace Zentrova.Engine.AR;

/// <summary>
/// An image target made at run time from a picture file. While the picture is seen, this object's
/// transform follows the printed card (see <see cref="ArPose"/> for the axes) and
/// <see cref="IsTracked"/> is true for the frame; when it is lost the transform stays where it was.
/// Nothing is shown or hidden automatically unless <see cref="AutoShowHide"/> is set: the app decides.
/// </summary>
public sealed class ImageTargetBehaviour : Behaviour
{
    private bool _requested;

    public string TargetName { get; private set; } = "";

    /// <summary>Absolute path of the source picture.</summary>
    public string SourcePath { get; private set; } = "";

    /// <summary>Printed width of the picture, metres.</summary>
    public float Width { get; private set; }

    /// <summary>Printed height, known once the target is ready.</summary>
    public float Height { get; private set; }

    public ArTracker? Tracker { get; private set; }

    /// <summary>When set, the children are activated while tracked and deactivated while not. Off by default.</summary>
    public bool AutoShowHide { get; set; }

    /// <summary>Features extracted; the target can be tracked.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Why the target could not be made, or null.</summary>
    public string? Error { get; private set; }

    public ArTargetStatus Status { get; private set; }

    /// <summary>Seen in the newest camera frame.</summary>
    public bool IsTracked => Status != ArTargetStatus.NoPose;

    /// <summary>Camera-from-target pose of the newest frame in which the target was seen.</summary>
    public ArPose LastPose { get; private set; } = ArPose.Identity;

    /// <summary>Raised on the main thread when <see cref="IsTracked"/> changes.</summary>
    public event Action<ImageTargetBehaviour>? TrackingChanged;

    internal void Configure(ArTracker tracker, string name, string path, float width)
    {
        Tracker = tracker;
        TargetName = name;
        SourcePath = path;
        Width = width;
        Request();
    }

    protected override void OnEnable() => ArSession.Of(World).Register(this);

    protected override void OnDisable()
    {
        SetStatus(ArTargetStatus.NoPose);
        ArSession.Of(World).Unregister(this);
    }

    protected override void OnDestroy()
    {
        var session = ArSession.Of(World);
        session.Unregister(this);
        Tracker?.Forget(this);
        if (_requested) session.RemoveTarget(TargetName);
    }

    private void Request()
    {
        if (_requested) return;
        _requested = true;
        if (!Path.IsPathFullyQualified(SourcePath))
        {
            Fail($"la ruta de la imagen debe ser absoluta: '{SourcePath}'");
            return;
        }
        ArSession.Of(World).CreateTarget(TargetName, SourcePath, Width, (info, error) =>
        {
            if (IsDestroyed) return;
            if (info is null)
            {
                Fail(error ?? "error desconocido");
                return;
            }
            Height = info.HeightMeters;
            IsReady = true;
            World.Log.Info($"AR: marcador '{TargetName}' creado desde {SourcePath}");
        });
    }

    /// <summary>A target asked for before the camera was there is asked for again once it is.</summary>
    internal void RetryWithoutCamera()
    {
        if (Error != ArSession.NoCamera) return;
        Error = null;
        _requested = false;
        Request();
    }

    private void Fail(string error)
    {
        Error = error;
        World.Log.Error($"AR: no se pudo crear el marcador '{TargetName}': {error}");
    }

    internal void ApplyFrame(ArFrame frame)
    {
        var result = IsReady && Tracker is { IsRunning: true } ? frame.Find(TargetName) : null;
        if (result is not { IsTracked: true } r)
        {
            SetStatus(ArTargetStatus.NoPose);
            return;
        }
        LastPose = r.Pose;
        var (camPos, camRot) = ArSession.Of(World).CameraPose;
        var world = r.Pose.In(camPos, camRot);
        Transform.SetPositionAndRotation(world.Position, world.Rotation);
        SetStatus(r.Status);
    }

    private void SetStatus(ArTargetStatus status)
    {
        var was = IsTracked;
        Status = status;
        if (was == IsTracked) return;
        if (AutoShowHide)
            for (var i = 0; i < Transform.ChildCount; i++)
                Transform.GetChild(i).GameObject.SetActive(IsTracked);
        TrackingChanged?.Invoke(this);
    }
}
