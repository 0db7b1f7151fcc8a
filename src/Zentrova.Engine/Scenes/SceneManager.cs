using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Scenes;

/// <summary>
/// Named scenes and their loading. Scenes built by code are registered with a build index; scene
/// sources (opened scene bundles) add more by name. Loads run at the start of the next frame, in
/// the order asked; <see cref="LoadScene(string, LoadSceneMode)"/> outside a frame loads at once.
/// </summary>
public sealed class SceneManager
{
    public const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";

    private readonly World _world;
    private readonly Dictionary<string, Registered> _byName = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, Registered> _byIndex = new();
    private readonly List<ISceneSource> _sources = [];
    private readonly List<Scene> _loaded = [];
    private readonly Queue<SceneLoadOperation> _pending = new();
    private readonly Scene _keptScene;
    private Scene? _building;
    private int _nextHandle;

    private sealed record Registered(string Name, int BuildIndex, Action<Scene> Build);

    internal SceneManager(World world)
    {
        _world = world;
        _keptScene = new Scene(world, DontDestroyOnLoadSceneName, -1, ++_nextHandle) { IsLoaded = true };
        var initial = new Scene(world, "Untitled", -1, ++_nextHandle) { IsLoaded = true };
        _loaded.Add(initial);
        ActiveScene = initial;
    }

    /// <summary>Raised after a scene has been built and loaded.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Where new root objects go when no scene is being built.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Loaded scenes, without the scene of objects kept across loads.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int SceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    /// <summary>The holder of objects kept across loads.</summary>
    public Scene DontDestroyOnLoadScene => _keptScene;

    internal Scene CreationScene => _building ?? ActiveScene;

    /// <summary>The loaded scenes and then the scene of kept objects, by index (no enumerator to allocate on the frame path).</summary>
    internal int AllSceneCount => _loaded.Count + 1;

    internal Scene AllSceneAt(int index) => index < _loaded.Count ? _loaded[index] : _keptScene;

    internal IEnumerable<Scene> AllScenes
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            yield return _keptScene;
        }
    }

    public int RegisteredSceneCount => _byIndex.Count;

    /// <summary>Registers a scene built by <paramref name="build"/> under the next free build index.</summary>
    public int Register(string name, Action<Scene> build)
    {
        var index = _byIndex.Count == 0 ? 0 : _byIndex.Keys.Max() + 1;
        Register(name, index, build);
        return index;
    }

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), "build index must be 0 or more");
        if (_byIndex.TryGetValue(buildIndex, out var other) && other.Name != name)
            throw new InvalidOperationException($"Build index {buildIndex} already belongs to scene '{other.Name}'");
        if (_byName.TryGetValue(name, out var old)) _byIndex.Remove(old.BuildIndex);
        var entry = new Registered(name, buildIndex, build);
        _byName[name] = entry;
        _byIndex[buildIndex] = entry;
    }

    public int GetBuildIndex(string name) => _byName.TryGetValue(name, out var r) ? r.BuildIndex : -1;

    public string? GetSceneNameByBuildIndex(int buildIndex) => _byIndex.TryGetValue(buildIndex, out var r) ? r.Name : null;

    public void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public bool RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>Whether a load of <paramref name="name"/> would find the scene.</summary>
    public bool CanLoad(string name) => _byName.ContainsKey(name) || _sources.Any(s => s.HasScene(name));

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Loads at once when called outside a frame, otherwise at the start of the next frame.</summary>
    public SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(name, mode);
        if (!_world.IsInFrame) ProcessPending();
        return op;
    }

    public SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(buildIndex, mode);
        if (!_world.IsInFrame) ProcessPending();
        return op;
    }

    /// <summary>Queues a load; it completes at the start of the next frame (later if activation is held).</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name ?? "", mode, isUnload: false);
        _pending.Enqueue(op);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = GetSceneNameByBuildIndex(buildIndex);
        if (name is null)
        {
            var failed = new SceneLoadOperation($"#{buildIndex}", mode, isUnload: false);
            Fail(failed, $"Scene with build index {buildIndex} couldn't be loaded because it is not registered");
            return failed;
        }
        return LoadSceneAsync(name, mode);
    }

    /// <summary>Unloads a loaded scene at the start of the next frame, destroying its objects.</summary>
    public SceneLoadOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneLoadOperation(scene.Name, LoadSceneMode.Additive, isUnload: true) { UnloadTarget = new SceneUnloadTarget(scene) };
        _pending.Enqueue(op);
        return op;
    }

    public SceneLoadOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            var failed = new SceneLoadOperation(name, LoadSceneMode.Additive, isUnload: true);
            Fail(failed, $"Scene '{name}' cannot be unloaded because it is not loaded");
            return failed;
        }
        return UnloadSceneAsync(scene);
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>Keeps the root of <paramref name="obj"/> (and all below it) alive across single loads.</summary>
    public void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        MoveToScene(go.Transform.Root.GameObject, _keptScene);
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent is not null)
        {
            _world.Log.Error($"Only root objects can move between scenes ('{go.Name}' has a parent)");
            return;
        }
        MoveToScene(go, scene);
    }

    private static void MoveToScene(GameObject root, Scene scene)
    {
        var from = root.Scene;
        if (ReferenceEquals(from, scene)) return;
        from?.RemoveRoot(root);
        scene.AddRoot(root);
    }

    internal GameObject CreateIn(Scene scene, string name)
    {
        var previous = _building;
        _building = scene;
        try { return _world.CreateObject(name); }
        finally { _building = previous; }
    }

    /// <summary>Runs queued loads and unloads. Called by the frame loop.</summary>
    internal void ProcessPending()
    {
        while (_pending.Count > 0)
        {
            var op = _pending.Peek();
            if (!op.AllowSceneActivation)
            {
                op.SetProgress(0.9f);
                return;
            }
            _pending.Dequeue();
            if (op.IsUnload) RunUnload(op);
            else RunLoad(op);
        }
    }

    private void RunLoad(SceneLoadOperation op)
    {
        Action<Scene>? build = null;
        var buildIndex = -1;
        if (_byName.TryGetValue(op.SceneName, out var registered))
        {
            build = registered.Build;
            buildIndex = registered.BuildIndex;
        }
        else
        {
            var source = _sources.FirstOrDefault(s => s.HasScene(op.SceneName));
            if (source is not null) build = scene => source.BuildScene(op.SceneName, scene);
        }
        if (build is null)
        {
            Fail(op, $"Scene '{op.SceneName}' couldn't be loaded because it is not registered and no open scene bundle holds it");
            return;
        }

        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray()) Unload(old);
        }

        var scene = new Scene(_world, op.SceneName, buildIndex, ++_nextHandle);
        _loaded.Add(scene);
        if (op.Mode == LoadSceneMode.Single || !_loaded.Contains(ActiveScene)) ActiveScene = scene;

        string? error = null;
        var previous = _building;
        _building = scene;
        try { build(scene); }
        catch (Exception e)
        {
            error = $"Scene '{op.SceneName}' failed while being built: {e.Message}";
            _world.Log.Exception(e, $"building scene '{op.SceneName}'");
        }
        finally { _building = previous; }

        scene.IsLoaded = true;
        op.Scene = scene;
        _world.Log.Info($"Scene '{scene.Name}' loaded ({op.Mode})");
        try { SceneLoaded?.Invoke(scene, op.Mode); }
        catch (Exception e) { _world.Log.Exception(e, "scene-loaded handler"); }
        op.Finish(error);
    }

    private void RunUnload(SceneLoadOperation op)
    {
        var scene = op.UnloadTarget?.Scene;
        if (scene is null || !_loaded.Contains(scene))
        {
            Fail(op, $"Scene '{op.SceneName}' cannot be unloaded because it is not loaded");
            return;
        }
        if (_loaded.Count == 1)
        {
            Fail(op, $"Scene '{op.SceneName}' cannot be unloaded because it is the only loaded scene");
            return;
        }
        Unload(scene);
        op.Finish(null);
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray()) _world.DestroyImmediate(root);
        scene.RootList.Clear();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene) && _loaded.Count > 0) ActiveScene = _loaded[0];
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { _world.Log.Exception(e, "scene-unloaded handler"); }
    }

    private void Fail(SceneLoadOperation op, string message)
    {
        _world.Log.Error(message);
        op.Finish(message);
    }
}
