namespace Zentrova.Engine.UI;

/// <summary>A press began on the object.</summary>
public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData eventData);
}
