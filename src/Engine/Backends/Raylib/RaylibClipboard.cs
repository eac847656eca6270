using Raylib_cs;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Backends;

/// <summary>The window's system clipboard through Raylib (GLFW).</summary>
internal sealed class RaylibClipboard : IClipboardStore
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
