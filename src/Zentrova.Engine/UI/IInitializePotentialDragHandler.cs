namespace Zentrova.Engine.UI;

/// <summary>A press began on a draggable object; dragging starts once the pointer moves beyond the threshold.</summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
