using System.Drawing;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// A rectangle of a canvas. <see cref="Rect"/> is in pixels, relative to the top-left corner of
/// the nearest UI element above it (or of the canvas, which covers the screen), y downwards.
/// Enabled elements on active objects under an enabled <see cref="Canvas"/> are drawn and hit.
/// Subclasses that override <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base.
/// </summary>
public abstract class UIElement : Behaviour
{
    private RectangleF _rect = new(0, 0, 100, 100);

    public RectangleF Rect
    {
        get => _rect;
        set
        {
            _rect = value;
            UISystem.MarkChanged();
        }
    }

    /// <summary>The element's rectangle on the screen, from the canvas layout as it is now.</summary>
    public RectangleF ScreenRect => UISystem.ScreenRectOf(this);

    protected override void OnEnable() => UISystem.Register(this);

    protected override void OnDisable() => UISystem.Unregister(this);

    /// <summary>Draws the element into its screen rectangle.</summary>
    protected internal virtual void Draw(IRenderer renderer, RectangleF screenRect)
    {
    }
}
