using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>Delivers events to the handler components of an object or the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Calls <paramref name="call"/> on every enabled <typeparamref name="T"/> of <paramref name="target"/>.
    /// A failing handler is logged and the others still run. Returns whether any handler ran.
    /// </summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var any = false;
        foreach (var h in target.GetComponents<T>())
        {
            if (h is Behaviour b && !b.IsActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { target.World.Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
        }
        return any;
    }

    /// <summary>Executes on the first object from <paramref name="start"/> upwards that handles the event; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler is not null) Execute(handler, data, call);
        return handler;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventHandler
    {
        if (!go.ActiveInHierarchy) return false;
        foreach (var h in go.GetComponents<T>())
            if (h is not Behaviour b || b.IsActiveAndEnabled) return true;
        return false;
    }

    internal static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    internal static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    internal static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    internal static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    internal static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    internal static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    internal static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    internal static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    internal static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    internal static readonly Action<IDropHandler, BaseEventData> Drop = (h, d) => h.OnDrop((PointerEventData)d);
    internal static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    internal static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);
    internal static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);
    internal static readonly Action<IColliderDragHandler, BaseEventData> ColliderDrag = (h, d) => h.OnColliderDrag((PointerEventData)d);
}
