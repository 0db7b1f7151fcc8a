using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// A list of listeners a control calls (a click, a changed value). A failing listener is logged and
/// the others still run. Copied with its control when a template is instantiated; listeners bound to
/// components of the template then call the copies' components.
/// </summary>
public class UiEvent : ICopyOnInstantiate
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(Component? owner = null)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Report(owner, e); }
        }
    }

    internal static void Report(Component? owner, Exception e)
    {
        if (owner?.Owner is { } go) go.World.Log.Exception(e, $"UI event listener on '{go.Name}'");
        else throw new InvalidOperationException("UI event listener failed", e);
    }

    public object CopyForInstance(CloneContext context)
    {
        var copy = new UiEvent();
        foreach (var l in _listeners) copy._listeners.Add(UiEventRemap.Remap(l, context));
        return copy;
    }
}
