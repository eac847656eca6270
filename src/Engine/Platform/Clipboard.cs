namespace Velmora.Engine.Platform;

/// <summary>
/// The system clipboard's text. A window backend connects the real clipboard; without one
/// (headless runs, tests) the text is kept in memory.
/// </summary>
public static class Clipboard
{
    private static string _memoryText = "";
    private static IClipboardStore? _system;

    /// <summary>The clipboard's text; "" when it holds none. Setting null stores "".</summary>
    public static string Text
    {
        get => _system is { } system ? system.GetText() ?? "" : _memoryText;
        set
        {
            string text = value ?? "";
            if (_system is { } system)
            {
                system.SetText(text);
            }
            else
            {
                _memoryText = text;
            }
        }
    }

    /// <summary>True while a window backend's system clipboard is connected.</summary>
    public static bool IsSystemClipboard => _system is not null;

    internal static void Connect(IClipboardStore system) => _system = system;

    internal static void Disconnect(IClipboardStore system)
    {
        if (ReferenceEquals(_system, system))
        {
            _system = null;
        }
    }

    /// <summary>Empties the in-memory clipboard (tests); a connected system clipboard is left alone.</summary>
    internal static void Reset() => _memoryText = "";
}

/// <summary>Where a backend keeps clipboard text.</summary>
internal interface IClipboardStore
{
    string? GetText();

    void SetText(string text);
}
