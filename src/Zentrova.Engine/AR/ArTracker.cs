using Zentrova.Engine.Objects;

namespace Zentrova.Engine.AR;

/// <summary>
/// The image tracker that run-time targets are attached to. Switching it off (disabling the component
/// or its object) stops its targets from being reported tracked; the app keeps its object across
/// scene loads when it wants its targets to survive them.
/// </summary>
public sealed class ArTracker : Behaviour
{
    private readonly List<ImageTargetBehaviour> _targets = [];

    /// <summary>Printed width assumed for targets made without one, metres.</summary>
    public float DefaultTargetWidth { get; set; } = 0.15f;

    public IReadOnlyList<ImageTargetBehaviour> Targets => _targets.Where(t => t.IsAlive()).ToList();

    public bool IsRunning => !IsDestroyed && IsActiveAndEnabled;

    /// <summary>
    /// Creates a scene object named <paramref name="targetName"/> carrying an image target whose source
    /// is the picture at <paramref name="absolutePath"/>, attached to this tracker. The target is ready
    /// (and can be tracked) once its features are extracted on a worker; failures are logged and left in
    /// <see cref="ImageTargetBehaviour.Error"/>. Without a <paramref name="parent"/> the object is made under
    /// the tracker's own, so targets live as long as the tracker object (across scene loads when it is kept).
    /// </summary>
    public ImageTargetBehaviour CreateImageTarget(string targetName, string absolutePath, float? widthMeters = null, Transform? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetName);
        ArgumentNullException.ThrowIfNull(absolutePath);
        var obj = World.CreateObject(targetName, parent ?? Transform);
        var target = obj.AddComponent<ImageTargetBehaviour>();
        target.Configure(this, targetName, absolutePath, widthMeters ?? DefaultTargetWidth);
        _targets.Add(target);
        return target;
    }

    internal void Forget(ImageTargetBehaviour target) => _targets.Remove(target);
}
