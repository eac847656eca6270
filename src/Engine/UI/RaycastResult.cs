using System.Drawing;
using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>One UI element under a point, as the event system's raycast reports it.</summary>
public readonly struct RaycastResult
{
    public RaycastResult(Graphic graphic, RectangleF screenRect, Vector2 screenPosition, int sortingOrder, int index)
    {
        Graphic = graphic;
        ScreenRect = screenRect;
        ScreenPosition = screenPosition;
        SortingOrder = sortingOrder;
        Index = index;
    }

    /// <summary>The element hit.</summary>
    public Graphic? Graphic { get; }

    /// <summary>The element's object; its layer is the result's layer.</summary>
    public SceneObject? SceneObject => Graphic?.SceneObject;

    /// <summary>True for a real result (a default record has no element).</summary>
    public bool IsValid => Graphic is not null;

    public RectangleF ScreenRect { get; }

    public Vector2 ScreenPosition { get; }

    /// <summary>The sorting order of the element's canvas.</summary>
    public int SortingOrder { get; }

    /// <summary>Place in the raycast's results, front-most 0.</summary>
    public int Index { get; }

    public override string ToString() => IsValid ? $"{SceneObject!.Name} (layer {SceneObject.Layer})" : "none";
}
