using System.Drawing;
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// Text in a font asset, placed in the rectangle by <see cref="Alignment"/> ("\n" starts a line).
/// It does not wrap or clip. A text is no raycast target unless set to be one.
/// </summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public Font? Font { get; set; }

    public string Content { get; set; } = "";

    /// <summary>The font's pixel height (see <see cref="Assets.Font"/>).</summary>
    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Top-left of the text's first line on the screen, for its rectangle and alignment.</summary>
    public Vector2 LayoutOrigin(RectangleF screenRect)
    {
        Vector2 size = Font is null ? Vector2.Zero : Font.MeasureText(Content, FontSize);
        int column = (int)Alignment % 3;
        int row = (int)Alignment / 3;
        float x = screenRect.X + (column * (screenRect.Width - size.X) / 2f);
        float y = screenRect.Y + (row * (screenRect.Height - size.Y) / 2f);
        return new Vector2(x, y);
    }

    protected internal override void Draw(IRenderer renderer, RectangleF screenRect)
    {
        if (Font is not { IsDestroyed: false } font || string.IsNullOrEmpty(Content))
        {
            return;
        }
        renderer.DrawText(font, Content, LayoutOrigin(screenRect), FontSize, DrawColor);
    }
}
