namespace Zentrova.Engine.UI;

/// <summary>The pointer moved during a drag that started on the object.</summary>
public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEventData eventData);
}
