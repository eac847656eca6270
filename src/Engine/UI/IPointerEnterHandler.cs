namespace Velmora.Engine.UI;

/// <summary>The pointer enters the element or one below it. The event system calls it on the enabled behaviours of the first object, from the hit one upwards, that has one.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
