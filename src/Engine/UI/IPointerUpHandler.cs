namespace Velmora.Engine.UI;

/// <summary>The primary button is released after a press on the element (wherever the pointer is then). The event system calls it on the enabled behaviours of the first object, from the hit one upwards, that has one.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
