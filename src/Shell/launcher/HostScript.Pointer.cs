using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Shell.Launcher;

// The pointer-over-UI test of the script API, also used by ClickEvent.
public partial class HostScript
{
    // One list for every pointer test, emptied before the test returns (main thread only), so a
    // test allocates no list and keeps no scene object alive.
    private static readonly List<RaycastResult> PointerResults = [];

    /// <summary>
    /// True when the UI under the pointer counts as hit: the scene object of the first UI raycast
    /// result lies on layer 5 ("UI"), or else that of the last one. Fails without a UI event system.
    /// </summary>
    public static bool IsPointerOverUI()
    {
        UIAtPointer hits = RaycastUIAtPointer("HostScript.IsPointerOverUI");
        return hits.Count > 0 && (hits.FirstLayer == LayerMask.UILayer || hits.LastLayer == LayerMask.UILayer);
    }

    /// <summary>
    /// Raycasts every UI element under the pointer, front to back, from a new record whose position
    /// and press position are the pointer's (records are made anew on every call); fails without a
    /// UI event system.
    /// </summary>
    internal static UIAtPointer RaycastUIAtPointer(string caller)
    {
        EventSystem system = EventSystem.Current
            ?? throw new InvalidOperationException($"{caller}: the scene has no UI event system");
        var eventData = new PointerEventData { Position = InputState.PointerPosition, PressPosition = InputState.PointerPosition };
        try
        {
            system.RaycastAll(eventData, PointerResults);
            return PointerResults.Count == 0
                ? default
                : new UIAtPointer(PointerResults.Count, PointerResults[0].SceneObject!.Layer, PointerResults[^1].SceneObject!.Layer);
        }
        finally
        {
            PointerResults.Clear();
        }
    }

    /// <summary>How many UI results lie under the pointer, and the layers of the first and the last.</summary>
    internal readonly record struct UIAtPointer(int Count, int FirstLayer, int LastLayer);
}
