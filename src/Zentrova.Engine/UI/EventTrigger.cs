/*
 * Relays nine pointer callbacks to listener events, each handler passing the event data and this
 * component to the matching `UiEvent`. `ExecuteEvents` finds the component through the handler
 * interfaces and skips it while it is inactive or disabled. Because it implements all nine
 * interfaces, an enabled instance makes its object the handler for each of those events, even with
 * no listeners, so a search up the hierarchy stops here.
 */
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// Binds pointer events of its object to listeners set up by scene code (a press, a release, the end
/// of a drag) without a component of its own for each.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Created with the component and replaceable only from inside this class, so scene code adds
    /// listeners to the existing instance.
    /// </summary>
    public UiEvent<PointerEventData> PointerEnter { get; private set; } = new();
    public UiEvent<PointerEventData> PointerExit { get; private set; } = new();
    public UiEvent<PointerEventData> PointerDown { get; private set; } = new();
    public UiEvent<PointerEventData> PointerUp { get; private set; } = new();
    public UiEvent<PointerEventData> PointerClick { get; private set; } = new();
    public UiEvent<PointerEventData> BeginDrag { get; private set; } = new();
    public UiEvent<PointerEventData> Drag { get; private set; } = new();
    public UiEvent<PointerEventData> EndDrag { get; private set; } = new();
    public UiEvent<PointerEventData> Scroll { get; private set; } = new();

    public void OnPointerEnter(PointerEventData e) => PointerEnter.Invoke(e, this);
    public void OnPointerExit(PointerEventData e) => PointerExit.Invoke(e, this);
    public void OnPointerDown(PointerEventData e) => PointerDown.Invoke(e, this);
    public void OnPointerUp(PointerEventData e) => PointerUp.Invoke(e, this);
    public void OnPointerClick(PointerEventData e) => PointerClick.Invoke(e, this);
    public void OnBeginDrag(PointerEventData e) => BeginDrag.Invoke(e, this);
    public void OnDrag(PointerEventData e) => Drag.Invoke(e, this);
    public void OnEndDrag(PointerEventData e) => EndDrag.Invoke(e, this);
    public void OnScroll(PointerEventData e) => Scroll.Invoke(e, this);
}
