using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>The UI system's record of one pointer event, passed to UI handlers unchanged.</summary>
public class PointerEventData
{
    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    public PointerButton Button { get; set; }
}
