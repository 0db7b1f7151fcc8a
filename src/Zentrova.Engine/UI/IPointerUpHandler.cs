namespace Zentrova.Engine.UI;

/// <summary>The press that began on the object ended (wherever the pointer is).</summary>
public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData eventData);
}
