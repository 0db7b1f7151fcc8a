/*
 * Holds one service per type in a concurrent dictionary, where Get and Find both go through TryGet
 * and differ only in how they report a missing entry.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Zentrova.Engine.Runtime;

/// <summary>The world's services, one instance per type (input, preferences, web, renderer backends...).</summary>
public sealed class ServiceRegistry
{
    /// <summary>
    /// Keyed by the type argument, not the runtime type: a SystemClock registered with T inferred
    /// is not found by Get&lt;IClock&gt;().
    /// </summary>
    private readonly ConcurrentDictionary<Type, object> _services = new();

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/>, replacing any earlier one.</summary>
    public T Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
        return service;
    }

    public T Get<T>() where T : class =>
        TryGet<T>(out var s) ? s : throw new InvalidOperationException($"No {typeof(T).Name} service is registered with this world");

    public bool TryGet<T>([MaybeNullWhen(false)] out T service) where T : class
    {
        // The cast holds because entries are only stored under the T they were passed or created
        // as.
        if (_services.TryGetValue(typeof(T), out var o)) { service = (T)o; return true; }
        service = null;
        return false;
    }

    public T? Find<T>() where T : class => TryGet<T>(out var s) ? s : null;

    /// <summary>
    /// Threads racing on a missing key may each run create, but one result is stored and returned
    /// to all.
    /// </summary>
    public T GetOrAdd<T>(Func<T> create) where T : class => (T)_services.GetOrAdd(typeof(T), _ => create());

    public bool Contains<T>() where T : class => _services.ContainsKey(typeof(T));

    public bool Remove<T>() where T : class => _services.TryRemove(typeof(T), out _);
}
