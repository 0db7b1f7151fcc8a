namespace Zentrova.Engine.UI;

/// <summary>The drag that started on the object ended.</summary>
public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData eventData);
}
