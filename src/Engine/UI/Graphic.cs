using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>A UI element that draws and that the event system's raycast can hit.</summary>
public abstract class Graphic : UIElement
{
    private bool _raycastTarget = true;

    /// <summary>The element's own colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/>; a selectable sets it for its state (normal, pressed...).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    /// <summary>False: the raycast passes through the element.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            _raycastTarget = value;
            UISystem.MarkChanged();
        }
    }
}
