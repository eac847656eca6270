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
        EventSystem system = EventSystem.Current
            ?? throw new InvalidOperationException("HostScript.IsPointerOverUI: the scene has no UI event system");
        var eventData = new PointerEventData { Position = InputState.PointerPosition, PressPosition = InputState.PointerPosition };
        var results = new List<RaycastResult>();
        system.RaycastAll(eventData, results);
        if (results.Count == 0)
        {
            return false;
        }
        return results[0].SceneObject!.Layer == LayerMask.UILayer || results[^1].SceneObject!.Layer == LayerMask.UILayer;
    }
}
