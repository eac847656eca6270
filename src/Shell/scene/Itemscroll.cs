using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;

namespace Velmora.Shell.Scene;

/// <summary>Offers the scripts one static pointer-over-UI test.</summary>
public class Itemscroll : Behaviour
{
    /// <summary>True when any UI element, on any layer, is under the pointer; fails without a UI event system.</summary>
    public static bool IsPointerOverGameObject() =>
        HostScript.RaycastUIAtPointer("Itemscroll.IsPointerOverGameObject").Count > 0;
}
