/*
 * Keeps listeners in the order they were added and calls them with the value; failures go to
 * UiEvent.Report, which logs through the owner's world or, without an owner, throws and ends the
 * round.
 */
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>A list of listeners that take the control's new value (text, number, position).</summary>
public class UiEvent<T> : ICopyOnInstantiate
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, Component? owner = null)
    {
        // Iterates over a snapshot, so listeners may add or remove listeners during the call;
        // changes take effect at the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { UiEvent.Report(owner, e); }
        }
    }

    public object CopyForInstance(CloneContext context)
    {
        var copy = new UiEvent<T>();
        foreach (var l in _listeners) copy._listeners.Add(UiEventRemap.Remap(l, context));
        return copy;
    }
}
