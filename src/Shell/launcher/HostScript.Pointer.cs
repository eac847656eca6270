using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Shell.Launcher;

// The pointer-over-UI test of the script API, also used by ClickEvent.
public partial class HostScript
{
    /// <summary>
    /// True when the UI under the pointer counts as hit: the scene object of the first UI raycast
    /// result lies on layer 5 ("UI"), or else that of the last one. Fails without a UI event system.
    /// </summary>
    public static bool IsPointerOverUI()
    {
        List<RaycastResult> results = RaycastUIAtPointer("HostScript.IsPointerOverUI");
        if (results.Count == 0)
        {
            return false;
        }
        return results[0].SceneObject!.Layer == LayerMask.UILayer || results[^1].SceneObject!.Layer == LayerMask.UILayer;
    }

    /// <summary>
    /// Every UI element under the pointer, front to back, from a new record whose position and press
    /// position are the pointer's (records are made anew on every call); fails without a UI event system.
    /// </summary>
    internal static List<RaycastResult> RaycastUIAtPointer(string caller)
    {
        EventSystem system = EventSystem.Current
            ?? throw new InvalidOperationException($"{caller}: the scene has no UI event system");
        var eventData = new PointerEventData { Position = InputState.PointerPosition, PressPosition = InputState.PointerPosition };
        var results = new List<RaycastResult>();
        system.RaycastAll(eventData, results);
        return results;
    }
}
