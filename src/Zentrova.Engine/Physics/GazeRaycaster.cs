using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Physics;

/// <summary>
/// Looks along the view: every frame it casts a ray through a viewport point (the centre by default)
/// of its camera (the main camera when none is set) and tells the gaze handlers of the collider it
/// hits when the look enters and leaves. Holding the look over time is left to the handlers.
/// </summary>
public sealed class GazeRaycaster : Behaviour
{
    private GameObject? _current;

    /// <summary>The camera to look through; null uses the camera on this object, then the main camera.</summary>
    public IScreenRaySource? Camera { get; set; }

    public Vector2 ViewportPoint { get; set; } = new(0.5f, 0.5f);
    public float MaxDistance { get; set; } = float.PositiveInfinity;
    public int LayerMask { get; set; } = ~0;

    /// <summary>The object being looked at, if any.</summary>
    public GameObject? Current => _current is { IsDestroyed: false } c ? c : null;

    public RaycastHit? LastHit { get; private set; }

    protected override void Update()
    {
        var physics = UiModule.Install(World).Physics;
        var camera = Camera ?? (GetComponent<Rendering.Camera>() is { } own ? own.RaySource : physics.MainCamera);
        GameObject? hitObject = null;
        LastHit = null;
        if (camera is not null && physics.Raycast(camera.ViewportPointToRay(ViewportPoint), out var hit, MaxDistance, LayerMask, includeTriggers: true, includeUi: false))
        {
            hitObject = hit.Collider.GameObject;
            LastHit = hit;
        }
        if (ReferenceEquals(hitObject, Current)) return;
        var previous = Current;
        _current = hitObject;
        if (previous is not null) Notify(previous, enter: false);
        if (hitObject is not null) Notify(hitObject, enter: true);
    }

    protected override void OnDisable()
    {
        if (Current is { } c) Notify(c, enter: false);
        _current = null;
    }

    private void Notify(GameObject target, bool enter)
    {
        foreach (var c in target.Components)
        {
            if (c is not IGazeHandler h || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (enter) h.OnGazeEnter(this);
                else h.OnGazeExit(this);
            }
            catch (Exception e)
            {
                World.Log.Exception(e, $"{c.GetType().Name}.{(enter ? "OnGazeEnter" : "OnGazeExit")} on '{target.Name}'");
            }
        }
    }
}
