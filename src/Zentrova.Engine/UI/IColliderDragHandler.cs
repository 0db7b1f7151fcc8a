namespace Zentrova.Engine.UI;

/// <summary>Every frame while a press that began on the object's 3D collider is held; the event's delta is the pointer movement since the previous frame.</summary>
public interface IColliderDragHandler : IEventHandler
{
    void OnColliderDrag(PointerEventData eventData);
}
