using System.Numerics;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.Sequences;

namespace Zentrova.Engine.Runtime;

/// <summary>
/// One running engine: its objects, scenes, time, services, log and frame loop. Everything in it is
/// touched from the thread that calls <see cref="Frame"/> only; workers hand results back through
/// <see cref="MainThread"/>.
/// </summary>
public sealed class World
{
    private readonly List<Behaviour> _behaviours = new(256);
    private List<Behaviour> _pending = new(64);
    private List<Behaviour> _joining = new(64);
    private bool _behavioursNeedCompaction;
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Target, double At)> _delayedDestroys = [];
    private readonly List<IFrameSystem> _systems = [];
    private IFrameSystem[] _systemsByOrder = [];
    private int _nextInstanceId;
    private readonly Action<Exception> _logContinuationError;

    public World(IClock? clock = null, int? randomSeed = null)
    {
        Clock = clock ?? new SystemClock();
        Time = new GameTime(Clock);
        Random = new RandomSource(randomSeed);
        Scheduler = new SequenceScheduler(this);
        Scenes = new SceneManager(this);
        _logContinuationError = e => Log.Exception(e, "main-thread continuation");
    }

    public IClock Clock { get; }
    public GameTime Time { get; }
    public ServiceRegistry Services { get; } = new();
    public EngineLog Log { get; } = new();
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    public RandomSource Random { get; }

    internal SequenceScheduler Scheduler { get; }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool IsInFrame { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when something asks the program to end; the player stops after the frame.</summary>
    public event Action? Quitting;

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "quit handler"); }
    }

    /// <summary>Behaviours currently receiving steps (for diagnostics).</summary>
    public int ActiveBehaviourCount => _behaviours.Count;

    /// <summary>Sequences currently running.</summary>
    public int RunningSequenceCount => Scheduler.Count;

    internal int NextInstanceId() => ++_nextInstanceId;

    // How many live objects carry each name: a search for a name no object has (a component waiting
    // for an object to appear asks every frame) ends at once. Main thread only, as all of the world.
    private readonly Dictionary<string, int> _nameCounts = new(StringComparer.Ordinal);

    internal void NameAdded(string name) => _nameCounts[name] = _nameCounts.GetValueOrDefault(name) + 1;

    internal void NameRemoved(string name)
    {
        if (!_nameCounts.TryGetValue(name, out var n)) return;
        if (n <= 1) _nameCounts.Remove(name);
        else _nameCounts[name] = n - 1;
    }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaSeconds"/>. The order is load-bearing: finished
    /// I/O → pending scene loads → input → UI events → fixed steps due → frame steps and sequences →
    /// animation → late steps → layout → render → end-of-frame waits → destroy queue.
    /// </summary>
    public void Frame(float unscaledDeltaSeconds)
    {
        if (IsInFrame) throw new InvalidOperationException("Frame called from inside a frame");
        IsInFrame = true;
        try
        {
            Time.BeginFrame(unscaledDeltaSeconds);
            MainThread.Drain(_logContinuationError);
            Scenes.ProcessPending();
            RunSystems(FramePhase.Input);
            RunSystems(FramePhase.Events);

            JoinPendingBehaviours();
            var steps = Time.TakeFixedSteps();
            for (var i = 0; i < steps; i++) FixedStep();

            JoinPendingBehaviours();
            UpdateStep();
            Scheduler.RunFramePass();
            RunSystems(FramePhase.Animation);
            LateUpdateStep();

            RunSystems(FramePhase.Layout);
            RunSystems(FramePhase.Render);
            RunSystems(FramePhase.EndOfFrame);
            Scheduler.RunEndOfFramePass();

            ProcessDestroys();
            Scheduler.Compact();
        }
        finally
        {
            IsInFrame = false;
        }
    }

    private void FixedStep()
    {
        Time.BeginFixedStep();
        try
        {
            var list = _behaviours;
            var n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var b = list[i];
                if (!b.ActiveAndEnabledState || (b.StepMask & StepFlags.FixedUpdate) == 0) continue;
                try { b.RunFixedUpdate(); }
                catch (Exception e) { LogStepException(e, b, "FixedUpdate"); }
            }
            RunSystems(FramePhase.FixedStep);
            Scheduler.RunFixedPass();
        }
        finally
        {
            Time.EndFixedStep();
        }
    }

    private void UpdateStep()
    {
        var list = _behaviours;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.ActiveAndEnabledState || (b.StepMask & StepFlags.Update) == 0) continue;
            try { b.RunUpdate(); }
            catch (Exception e) { LogStepException(e, b, "Update"); }
        }
    }

    private void LateUpdateStep()
    {
        var list = _behaviours;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.ActiveAndEnabledState || (b.StepMask & StepFlags.LateUpdate) == 0) continue;
            try { b.RunLateUpdate(); }
            catch (Exception e) { LogStepException(e, b, "LateUpdate"); }
        }
    }

    // Behaviours enabled since the last join start now and take part in steps from here on;
    // disabled ones leave. This is the one point where the stepped list changes.
    private void JoinPendingBehaviours()
    {
        if (_behavioursNeedCompaction)
        {
            _behavioursNeedCompaction = false;
            _behaviours.RemoveAll(static b =>
            {
                if (b.ActiveAndEnabledState) return false;
                b.StepListState = BehaviourListState.None;
                return true;
            });
        }
        var rounds = 0;
        while (_pending.Count > 0 && rounds++ < 100)
        {
            (_pending, _joining) = (_joining, _pending);
            foreach (var b in _joining)
            {
                if (!b.ActiveAndEnabledState)
                {
                    b.StepListState = BehaviourListState.None;
                    continue;
                }
                b.StepListState = BehaviourListState.Listed;
                _behaviours.Add(b);
                if (b.StartCalled) continue;
                b.StartCalled = true;
                try { b.RunStart(); }
                catch (Exception e) { LogStepException(e, b, "Start"); }
            }
            _joining.Clear();
        }
    }

    internal void BehaviourEnabled(Behaviour b)
    {
        if (b.StepListState != BehaviourListState.None) return;
        b.StepListState = BehaviourListState.Pending;
        _pending.Add(b);
    }

    internal void BehaviourDisabled(Behaviour b)
    {
        if (b.StepListState == BehaviourListState.Listed) _behavioursNeedCompaction = true;
    }

    internal void LogStepException(Exception e, Behaviour b, string step) =>
        Log.Exception(e, $"{b.GetType().Name}.{step} on '{b.Name}'");

    private void RunSystems(FramePhase phase)
    {
        var systems = _systemsByOrder;
        for (var i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            if ((s.Phases & phase) == 0) continue;
            try { s.Run(this, phase); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name} ({phase})"); }
        }
    }

    // ---- systems ----

    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systemsByOrder = _systems.Select((s, i) => (s, i)).OrderBy(p => p.s.Order).ThenBy(p => p.i).Select(p => p.s).ToArray();
    }

    public bool RemoveSystem(IFrameSystem system)
    {
        if (!_systems.Remove(system)) return false;
        _systemsByOrder = _systems.OrderBy(s => s.Order).ToArray();
        return true;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ---- objects ----

    /// <summary>Creates an empty object, a root of the scene being built (or the active scene) unless a parent is given.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, new Transform(), parent, false);

    /// <summary>
    /// The first active object with this name in the loaded scenes (objects kept across loads
    /// included), or null. "a/b" finds the active child "b" of an active root "a".
    /// </summary>
    public GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 1) return Find(parts[0]);
            for (var i = 0; i < Scenes.AllSceneCount; i++)
            foreach (var root in Scenes.AllSceneAt(i).RootList)
            {
                if (!root.ActiveInHierarchy || root.Name != parts[0]) continue;
                var t = root.Transform.Find(parts[1]);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        if (!_nameCounts.ContainsKey(name)) return null;
        // By index: components look objects up by name every frame.
        for (var i = 0; i < Scenes.AllSceneCount; i++)
        {
            var roots = Scenes.AllSceneAt(i).RootList;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = FindActive(roots[r], name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.ChildrenInternal)
        {
            var found = FindActive(c.GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an object of the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < Scenes.AllSceneCount; i++)
        foreach (var root in Scenes.AllSceneAt(i).RootList)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var scene in Scenes.AllScenes)
        foreach (var root in scene.RootList)
            root.CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>All root objects of the loaded scenes (for tools and tests).</summary>
    public IEnumerable<GameObject> RootObjects => Scenes.AllScenes.SelectMany(s => s.RootList);

    /// <summary>
    /// Destroys an object (with everything below it) or a component at the end of this frame, or
    /// <paramref name="delay"/> seconds of game time later. Until then it still counts as present.
    /// </summary>
    public void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (!ReferenceEquals(obj.World, this)) throw new InvalidOperationException($"'{obj.Name}' belongs to another world");
        if (delay > 0f) _delayedDestroys.Add((obj, Time.TimeAsDouble + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once. For scene unloading and tools; steps should use <see cref="Destroy"/>.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                Log.Error($"Cannot destroy the Transform of '{t.Name}'; destroy the object instead");
                break;
            case Component c:
                c.DestroyInternal();
                c.AttachedTo?.RemoveComponent(c);
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        // Leave the hierarchy as inactive first, so every behaviour below gets its disable step
        // before any destroy step runs.
        go.DestroyPending = true;
        go.RefreshActiveInHierarchy();
        DestroyTree(go);
        var t = go.Transform;
        if (t.ParentInternal is { } parent)
        {
            parent.ChildrenInternal.Remove(t);
            parent.NotifyChildrenChanged();
            t.ParentInternal = null;
        }
        else
        {
            go.Scene?.RemoveRoot(go);
        }
    }

    private static void DestroyTree(GameObject go)
    {
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++) components[i].DestroyInternal();
        var children = go.Transform.ChildrenInternal;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            child.DestroyPending = true;
            DestroyTree(child);
        }
        go.IsDestroyed = true;
        go.World.NameRemoved(go.Name);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.TimeAsDouble;
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].At > now + 1e-6) continue;
                var target = _delayedDestroys[i].Target;
                _delayedDestroys.RemoveAt(i);
                if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
            }
        }
        // Destroy steps may destroy more; those go in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>
    /// Copies <paramref name="template"/> (an object, or a component whose object is copied) with
    /// everything below it. References between parts of the template point at the copies. The copy
    /// keeps the template's local placement under <paramref name="parent"/> and is named
    /// "name(Clone)". Returns the copy of what was passed in.
    /// </summary>
    public T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException($"Cannot copy destroyed '{template.Name}'", nameof(template));
        var source = template switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot copy a {template.GetType().Name}", nameof(template)),
        };
        var copy = ObjectCloner.Clone(this, source, parent, "(Clone)");
        if (template is GameObject) return (T)(EngineObject)copy;
        var index = source.ComponentList.IndexOf((Component)(EngineObject)template);
        return (T)(EngineObject)copy.ComponentList[index];
    }

    /// <summary>Copies <paramref name="template"/> and places the copy at a world position and rotation.</summary>
    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiate(template, parent);
        var t = copy switch
        {
            GameObject go => go.Transform,
            Component c => c.Transform,
            _ => throw new InvalidOperationException(),
        };
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread; the returned operation completes on the main
    /// thread at the start of a frame. The work must not touch scene objects.
    /// </summary>
    public BackgroundOperation<T> RunInBackground<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return BackgroundOperation<T>.Start(MainThread, _ => Task.FromResult(work()), CancellationToken.None);
    }

    /// <inheritdoc cref="RunInBackground{T}(Func{T})"/>
    public BackgroundOperation<T> RunInBackground<T>(Func<CancellationToken, Task<T>> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        return BackgroundOperation<T>.Start(MainThread, work, cancellationToken);
    }

    /// <summary>Keeps the object's root alive across single scene loads.</summary>
    public void DontDestroyOnLoad(EngineObject obj) => Scenes.DontDestroyOnLoad(obj);

    /// <summary>
    /// Ends the world: quit steps for active behaviours, then every object is destroyed. The world
    /// cannot run frames afterwards.
    /// </summary>
    public void Shutdown()
    {
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.ActiveAndEnabledState) continue;
            try { b.RunApplicationQuit(); }
            catch (Exception e) { LogStepException(e, b, "OnApplicationQuit"); }
        }
        foreach (var root in RootObjects.ToArray()) DestroyImmediate(root);
        _behaviours.Clear();
        _pending.Clear();
        IsShutDown = true;
    }

    public bool IsShutDown { get; private set; }
}
