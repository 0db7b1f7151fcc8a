using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Bundles;

/// <summary>
/// The allowlist of component types a scene bundle may carry. A bundle names a type; only the types
/// registered here can be created, each by the factory the app gave, from the bundle's data. A bundle
/// naming anything else is refused before any of its objects exist.
/// </summary>
public sealed class BundleComponentRegistry
{
    private readonly Dictionary<string, Action<GameObject, BundleComponentContext>> _factories = new(StringComparer.Ordinal);

    public void Register<T>(string typeName, Action<T, BundleComponentContext>? apply = null) where T : Component, new()
    {
        _factories[typeName] = (go, ctx) =>
        {
            var c = go.AddComponent<T>();
            apply?.Invoke(c, ctx);
        };
    }

    public bool IsAllowed(string typeName) => _factories.ContainsKey(typeName);

    public IReadOnlyCollection<string> TypeNames => _factories.Keys;

    internal void Create(GameObject go, BundleComponentContext ctx) => _factories[ctx.Data.Type](go, ctx);
}
