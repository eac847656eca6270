namespace Velmora.Engine.UI;

/// <summary>The primary button is pressed over the element. The event system calls it on the enabled behaviours of the first object, from the hit one upwards, that has one.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
