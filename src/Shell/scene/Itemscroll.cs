using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Shell.Scene;

/// <summary>Offers the scripts one static pointer-over-UI test.</summary>
public class Itemscroll : Behaviour
{
    /// <summary>True when any UI element, on any layer, is under the pointer; fails without a UI event system.</summary>
    public static bool IsPointerOverGameObject()
    {
        EventSystem system = EventSystem.Current
            ?? throw new InvalidOperationException("Itemscroll.IsPointerOverGameObject: the scene has no UI event system");
        var eventData = new PointerEventData { Position = InputState.PointerPosition, PressPosition = InputState.PointerPosition };
        var results = new List<RaycastResult>();
        system.RaycastAll(eventData, results);
        return results.Count > 0;
    }
}
