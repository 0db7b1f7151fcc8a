using System.Numerics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Physics;

/// <summary>
/// The colliders of a world: ray casts (through a camera's screen or viewport point, or along any
/// ray) and trigger contacts, checked after every fixed step. A pair is in contact while the shapes
/// overlap and at least one of them is a trigger; enter and exit go to the trigger handlers on both
/// objects, once per contact.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private HashSet<(Collider, Collider)> _contacts = new();
    private HashSet<(Collider, Collider)> _next = new();
    // Reused by every step, so a steady scene allocates nothing here.
    private Shape[] _shapes = [];
    private bool[] _live = [];
    private readonly List<(Collider, Collider)> _ended = new();
    private readonly List<(Collider, Collider)> _began = new();

    internal PhysicsWorld(World world) => _world = world;

    private IScreenRaySource? _mainCamera;

    // The pointer asks for the main camera's rays every frame: each camera keeps its own wrapper.
    private static CameraRaySource RaySourceOf(Camera c) => c.RaySource;

    /// <summary>
    /// The camera pointer events and screen ray casts use unless told otherwise: the one set here, or
    /// else the scene's main camera.
    /// </summary>
    public IScreenRaySource? MainCamera
    {
        get => _mainCamera ?? (Camera.Main(_world) is { } c ? RaySourceOf(c) : null);
        set => _mainCamera = value;
    }

    /// <summary>Whether ray casts hit triggers unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        // A collider switched off or destroyed leaves its contacts at once.
        List<(Collider, Collider)>? gone = null;
        foreach (var pair in _contacts)
            if (ReferenceEquals(pair.Item1, c) || ReferenceEquals(pair.Item2, c)) (gone ??= new()).Add(pair);
        if (gone is null) return;
        foreach (var pair in gone)
        {
            _contacts.Remove(pair);
            SendExit(pair.Item1, pair.Item2);
        }
    }

    /// <summary>The nearest collider hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0,
        bool? includeTriggers = null, bool includeUi = true)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        var triggers = includeTriggers ?? QueriesHitTriggers;
        foreach (var c in _colliders)
        {
            if (!Eligible(c, layerMask, triggers, includeUi)) continue;
            if (c.Raycast(ray, out var h, best) && (!found || h.Distance < best))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool? includeTriggers = null)
    {
        var hits = new List<RaycastHit>();
        var triggers = includeTriggers ?? QueriesHitTriggers;
        foreach (var c in _colliders)
            if (Eligible(c, layerMask, triggers, true) && c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>A ray through a screen point (pixels, bottom-left origin) of <paramref name="camera"/>, or the main camera.</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, out RaycastHit hit, IScreenRaySource? camera = null,
        float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        var cam = camera ?? MainCamera;
        if (cam is null)
        {
            _world.Log.Warning("Ray cast from the screen without a camera");
            return false;
        }
        return Raycast(cam.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask, includeUi: false);
    }

    public bool RaycastFromScreen(Vector2 screenPoint, out RaycastHit hit, Camera camera, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        RaycastFromScreen(screenPoint, out hit, camera.RaySource, maxDistance, layerMask);

    public bool RaycastFromViewport(Vector2 viewportPoint, out RaycastHit hit, Camera camera, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        RaycastFromViewport(viewportPoint, out hit, camera.RaySource, maxDistance, layerMask);

    /// <summary>A ray through a viewport point (0..1, bottom-left origin) of <paramref name="camera"/>, or the main camera.</summary>
    public bool RaycastFromViewport(Vector2 viewportPoint, out RaycastHit hit, IScreenRaySource? camera = null,
        float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        var cam = camera ?? MainCamera;
        if (cam is null)
        {
            _world.Log.Warning("Ray cast from the viewport without a camera");
            return false;
        }
        return Raycast(cam.ViewportPointToRay(viewportPoint), out hit, maxDistance, layerMask, includeUi: false);
    }

    /// <summary>Colliders whose shapes overlap a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0, bool? includeTriggers = null)
    {
        var probe = Shape.Sphere(center, radius);
        var triggers = includeTriggers ?? QueriesHitTriggers;
        return _colliders.Where(c => Eligible(c, layerMask, triggers, true) && Shapes.Overlap(probe, c.WorldShape())).ToArray();
    }

    private static bool Eligible(Collider c, int layerMask, bool triggers, bool includeUi) =>
        c.IsActiveAndEnabled && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0 && (triggers || !c.IsTrigger) && (includeUi || !c.IsOnUi);

    /// <summary>Finds the trigger contacts that began and ended since the last step and reports them.</summary>
    internal void Step()
    {
        _next.Clear();
        var n = _colliders.Count;
        if (n > 1)
        {
            if (_shapes.Length < n)
            {
                _shapes = new Shape[n];
                _live = new bool[n];
            }
            var shapes = _shapes;
            var live = _live;
            for (var i = 0; i < n; i++)
            {
                live[i] = _colliders[i].IsActiveAndEnabled;
                if (live[i]) shapes[i] = _colliders[i].WorldShape();
            }
            for (var i = 0; i < n; i++)
            {
                if (!live[i]) continue;
                for (var j = i + 1; j < n; j++)
                {
                    if (!live[j]) continue;
                    var a = _colliders[i];
                    var b = _colliders[j];
                    if (!a.IsTrigger && !b.IsTrigger) continue;
                    if (ReferenceEquals(a.GameObject, b.GameObject)) continue;
                    if (Shapes.Overlap(shapes[i], shapes[j])) _next.Add(Key(a, b));
                }
            }
        }

        var ended = _ended;
        var began = _began;
        ended.Clear();
        began.Clear();
        foreach (var p in _contacts)
            if (!_next.Contains(p)) ended.Add(p);
        foreach (var p in _next)
            if (!_contacts.Contains(p)) began.Add(p);
        (_contacts, _next) = (_next, _contacts);
        for (var i = 0; i < ended.Count; i++) SendExit(ended[i].Item1, ended[i].Item2);
        for (var i = 0; i < began.Count; i++) SendEnter(began[i].Item1, began[i].Item2);
    }

    private static (Collider, Collider) Key(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    private void SendEnter(Collider a, Collider b)
    {
        Notify(a, b, enter: true);
        Notify(b, a, enter: true);
    }

    private void SendExit(Collider a, Collider b)
    {
        Notify(a, b, enter: false);
        Notify(b, a, enter: false);
    }

    private void Notify(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed || self.Owner is not { IsDestroyed: false } go) return;
        foreach (var c in go.Components)
        {
            if (c is not ITriggerHandler h) continue;
            if (c is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"{c.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{go.Name}'");
            }
        }
    }
}
