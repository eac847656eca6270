namespace Velmora.Engine.UI;

/// <summary>Each pointer move while the element is dragged. The event system calls it on the enabled behaviours of the first object, from the hit one upwards, that has one.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
