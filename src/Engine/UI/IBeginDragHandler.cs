namespace Velmora.Engine.UI;

/// <summary>The pointer moved past the drag threshold while pressed on the element. The event system calls it on the enabled behaviours of the first object, from the hit one upwards, that has one.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
