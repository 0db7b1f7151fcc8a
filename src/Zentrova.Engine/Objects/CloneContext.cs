namespace Zentrova.Engine.Objects;

/// <summary>Maps objects of a copied tree to their copies while a template is instantiated.</summary>
public sealed class CloneContext
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>
    /// The copy of <paramref name="obj"/> when it belongs to the copied tree; otherwise the object
    /// itself (references to things outside the template stay as they are).
    /// </summary>
    public T? Remap<T>(T? obj) where T : class
    {
        if (obj is EngineObject eo && _map.TryGetValue(eo, out var copy) && copy is T t) return t;
        return obj;
    }

    public bool IsInCopiedTree(EngineObject obj) => _map.ContainsKey(obj);

    internal IEnumerable<KeyValuePair<EngineObject, EngineObject>> Pairs => _map;
}
