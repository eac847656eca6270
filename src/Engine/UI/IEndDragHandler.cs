namespace Velmora.Engine.UI;

/// <summary>The button is released after a drag of the element. The event system calls it on the enabled behaviours of the first object, from the hit one upwards, that has one.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
