namespace Zentrova.Engine.UI;

/// <summary>Pressed and released on the same object without dragging.</summary>
public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData eventData);
}
