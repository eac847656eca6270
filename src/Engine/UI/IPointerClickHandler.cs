namespace Velmora.Engine.UI;

/// <summary>A press and a release over the same element. The event system calls it on the enabled behaviours of the first object, from the hit one upwards, that has one.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
