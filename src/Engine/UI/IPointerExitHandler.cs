namespace Velmora.Engine.UI;

/// <summary>The pointer leaves the element. The event system calls it on the enabled behaviours of the first object, from the hit one upwards, that has one.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
