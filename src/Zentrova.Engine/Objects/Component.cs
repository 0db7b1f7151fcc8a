using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Objects;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Create with <see cref="GameObject.AddComponent{T}"/>;
/// derived types need a public parameterless constructor.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? AttachedTo;

    /// <summary>The object this is attached to, or null before attachment (engine code that must not throw).</summary>
    internal GameObject? Owner => AttachedTo;

    public GameObject GameObject => AttachedTo ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a GameObject; create components with AddComponent.");

    public Transform Transform => GameObject.Transform;

    public override World World => GameObject.World;

    /// <summary>The object's name (components share it).</summary>
    public override string Name
    {
        get => AttachedTo?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once when attached, before any step. Overrides must call the base.</summary>
    internal virtual void OnAttachedInternal() { }

    /// <summary>The object's active-in-hierarchy state changed (or the component was just attached).</summary>
    internal virtual void OnHierarchyActiveChanged() { }

    internal virtual void DestroyInternal() => IsDestroyed = true;
}
