namespace Zentrova.Engine.UI;

/// <summary>A drag started on the object.</summary>
public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
