using System.Drawing;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.App;

/// <summary>
/// One line in the window that says why the launch failed, as the log does: a player sees no log,
/// only a window left in its clear colour. Drawn in the font shipped with the app, since the
/// failure may be the game's own font bundle.
/// </summary>
public static class LaunchFailureNotice
{
    /// <summary>Name of the canvas object that carries the line.</summary>
    public const string ObjectName = "Launch Failure";

    /// <summary>The built-in resource with the font of the line (a copy of the demo's font).</summary>
    public const string FontResourceName = "wqy-microhei-gb2312.ttf";

    public const float FontSize = 20f;

    private const float Margin = 16f;

    // In front of any canvas a script makes.
    private const int SortingOrder = int.MaxValue;

    /// <summary>Shows <paramref name="reason"/>, shortened in the middle to fit the screen; returns its text element (null without the font).</summary>
    public static Text? Show(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        Font font;
        try
        {
            font = BuiltinResources.LoadText(FontResourceName) is { } file
                ? new Font(FontResourceName, file.Bytes)
                : throw new InvalidDataException("missing");
        }
        catch (InvalidDataException e)
        {
            EngineLog.Info($"velmora: the launch failure cannot be shown in the window: built-in font \"{FontResourceName}\": {e.Message}");
            return null;
        }
        var canvasObject = new SceneObject(ObjectName);
        canvasObject.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var lineObject = new SceneObject(ObjectName + " Line");
        lineObject.Transform.SetParent(canvasObject.Transform);
        Text text = lineObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = FontSize;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Rect = new RectangleF(Margin, 0, Screen.Width - (2 * Margin), Screen.Height);
        text.Content = Fit(FirstLine(reason), font, text.Rect.Width);
        return text;
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    // Cut from the middle: the start says what failed and the end why. The most characters that
    // fit are found by halving, since a reason can be long and each try measures the whole text.
    private static string Fit(string line, Font font, float width)
    {
        if (font.MeasureText(line, FontSize).X <= width)
        {
            return line;
        }
        int fits = 0;
        int tooMany = line.Length;
        while (tooMany - fits > 1)
        {
            int keep = fits + ((tooMany - fits) / 2);
            if (font.MeasureText(Shorten(line, keep), FontSize).X <= width)
            {
                fits = keep;
            }
            else
            {
                tooMany = keep;
            }
        }
        return Shorten(line, fits);
    }

    private static string Shorten(string line, int keep)
    {
        const string Cut = "...";
        int head = keep / 2;
        int tail = line.Length - (keep - head);
        // Never half of a surrogate pair on either side of the cut.
        if (head > 0 && char.IsHighSurrogate(line[head - 1]))
        {
            head--;
        }
        if (tail < line.Length && char.IsLowSurrogate(line[tail]))
        {
            tail++;
        }
        return line[..head] + Cut + line[tail..];
    }
}
