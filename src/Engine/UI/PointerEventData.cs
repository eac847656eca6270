using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// The UI system's record of the pointer, passed to UI handlers unchanged. The event system
/// keeps one record for the pointer and updates it every frame.
/// </summary>
public class PointerEventData
{
    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>The object the pointer is over (the one that received the enter), or null.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that handled the press (down, else click handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the press began, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that handles a drag of the current press, or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether a release over the pressed object still makes a click (a drag takes it away).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The front-most UI hit under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The front-most UI hit when the press began.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>True while a press is under way.</summary>
    public bool IsPointerPressed => PointerPress is not null || RawPointerPress is not null;
}
