using Zentrova.Engine.Runtime;
using Zentrova.Engine.Scenes;

namespace Zentrova.Engine.Objects;

/// <summary>
/// A scene object: a name, an active flag, a transform and a list of components. New root objects
/// go into the scene being built, or else the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly World _world;
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal bool Suspended;
    internal bool DestroyPending;
    internal Scene? SceneInternal;
    internal readonly List<Component> ComponentList = new(4);

    /// <summary>Which kinds of UI component this object holds (<see cref="UiKinds"/> flags), so the canvas walks skip plain objects.</summary>
    internal int UiKindsHeld;

    internal static class UiKinds
    {
        /// <summary>A canvas group or a rectangle mask: changes what the object's subtree shows or takes.</summary>
        public const int Modifier = 1;

        /// <summary>Something drawn or hit.</summary>
        public const int Graphic = 2;

        public static int Of(Component c) => c switch
        {
            UI.Graphic => Graphic,
            UI.CanvasGroup or UI.RectMask2D => Modifier,
            _ => 0,
        };
    }

    public GameObject(World world, string name = "GameObject") : this(world, name, new Transform(), null, false) { }

    /// <summary>Creates an object under <paramref name="parent"/>, in the parent's world.</summary>
    public GameObject(string name, Transform parent) : this(parent.World, name, new Transform(), parent, false) { }

    internal GameObject(World world, string name, Transform transform, Transform? parent, bool suspended)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _name = name ?? "GameObject";
        world.NameAdded(_name);
        InstanceId = world.NextInstanceId();
        Suspended = suspended;
        transform.AttachedTo = this;
        transform.InstanceId = world.NextInstanceId();
        ComponentList.Add(transform);
        Transform = transform;
        if (parent is not null)
        {
            if (!ReferenceEquals(parent.World, world))
                throw new InvalidOperationException($"Cannot create '{name}' under '{parent.Name}' of another world");
            transform.ParentInternal = parent;
            parent.ChildrenInternal.Add(transform);
            parent.NotifyChildrenChanged();
        }
        else
        {
            world.Scenes.CreationScene.AddRoot(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Creates an object whose transform is a <typeparamref name="TTransform"/> (such as a rectangle transform).</summary>
    public static GameObject Create<TTransform>(World world, string name, Transform? parent = null)
        where TTransform : Transform, new() => new(world, name, new TTransform(), parent, false);

    public override World World => _world;

    public override string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (value == _name) return;
            if (!IsDestroyed)
            {
                _world.NameRemoved(_name);
                _world.NameAdded(value);
            }
            _name = value;
        }
    }

    public Transform Transform { get; private set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>The scene of this object's root.</summary>
    public Scene? Scene => Transform.Root.AttachedTo?.SceneInternal;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    private bool ComputeActiveInHierarchy() =>
        _activeSelf && !Suspended && !DestroyPending && !IsDestroyed &&
        (Transform.ParentInternal is not { } p || p.GameObject._activeInHierarchy);

    /// <summary>Re-derives the active-in-hierarchy state here and below, running enable/disable steps.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Index loops: steps may add components or children while we walk.
        for (var i = 0; i < ComponentList.Count; i++)
        {
            ComponentList[i].OnHierarchyActiveChanged();
            if (_activeInHierarchy != now) return; // a step changed the state again; that call finished the walk
        }
        var children = Transform.ChildrenInternal;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T))) return (T)(Component)ReplaceTransform(typeof(T));
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{Name}'");
        c.AttachedTo = this;
        c.InstanceId = _world.NextInstanceId();
        ComponentList.Add(c);
        UiKindsHeld |= UiKinds.Of(c);
        c.OnAttachedInternal();
    }

    /// <summary>
    /// Swaps the plain transform for a subclass (as the UI does when it adds a rectangle transform),
    /// keeping placement, parent, children and sibling order.
    /// </summary>
    private Transform ReplaceTransform(Type type)
    {
        var old = Transform;
        if (type.IsInstanceOfType(old)) return old;
        if (old.GetType() != typeof(Transform))
            throw new InvalidOperationException($"'{Name}' already has a {old.GetType().Name}");
        var t = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        t.AttachedTo = this;
        t.InstanceId = _world.NextInstanceId();
        t.CopyLocalFrom(old);
        t.ParentInternal = old.ParentInternal;
        if (old.ParentInternal is { } p) p.ChildrenInternal[p.ChildrenInternal.IndexOf(old)] = t;
        t.ChildrenInternal.AddRange(old.ChildrenInternal);
        foreach (var c in t.ChildrenInternal) c.ParentInternal = t;
        old.ChildrenInternal.Clear();
        old.ParentInternal = null;
        old.IsDestroyed = true;
        ComponentList[0] = t;
        Transform = t;
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First match on this object or below it, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.ChildrenInternal)
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy)) return;
        GetComponents(result);
        foreach (var child in Transform.ChildrenInternal) child.GameObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>First match on this object or above it; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentInternal)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            if (go.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t is not null; t = t.ParentInternal)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            go.GetComponents(result);
        }
        return result.ToArray();
    }

    public IReadOnlyList<Component> Components => ComponentList;

    internal void RemoveComponent(Component c)
    {
        ComponentList.Remove(c);
        var kinds = 0;
        foreach (var rest in ComponentList) kinds |= UiKinds.Of(rest);
        UiKindsHeld = kinds;
    }
}
