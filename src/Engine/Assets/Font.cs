using System.Numerics;
using System.Text;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>
/// A TrueType or OpenType font kept as its file bytes. Layout (advances, line height, text
/// size) is computed here from the font's own tables, so every backend places glyphs alike;
/// a backend rasterises only the characters a text needs.
/// </summary>
/// <remarks>
/// A text size is the pixel height from the font's ascender to its descender, the scale a
/// rasteriser uses for "pixel height". Lines are separated by "\n" and are
/// <see cref="GetLineHeight"/> apart; "\r" is ignored.
/// </remarks>
public sealed class Font : EngineObject
{
    private readonly FontTables _tables;

    /// <summary>A font from .ttf or .otf bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public Font(string name, byte[] bytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _tables = FontTables.Read(bytes);
        Bytes = bytes;
        FileExtension = bytes.AsSpan().StartsWith("OTTO"u8) ? ".otf" : ".ttf";
    }

    /// <summary>The font file, unchanged.</summary>
    public byte[] Bytes { get; }

    /// <summary>".ttf" or ".otf": what a rasteriser is told the bytes are.</summary>
    public string FileExtension { get; }

    /// <summary>Number of characters the font has a glyph for.</summary>
    public int CharacterCount => _tables.CodepointCount;

    /// <summary>True when the font has a glyph for the Unicode code point.</summary>
    public bool HasCharacter(int codepoint) => _tables.TryGetGlyph(codepoint, out _);

    /// <summary>Horizontal advance of one character at a text size; characters the font lacks advance by its missing-glyph width.</summary>
    public float GetAdvance(int codepoint, float size)
    {
        int glyph = _tables.TryGetGlyph(codepoint, out int found) ? found : 0;
        return _tables.AdvanceOf(glyph) * Scale(size);
    }

    /// <summary>Distance from the top of a line to its baseline at a text size.</summary>
    public float GetAscent(float size) => _tables.Ascender * Scale(size);

    /// <summary>Distance between the tops of two lines at a text size.</summary>
    public float GetLineHeight(float size) => (_tables.Ascender - _tables.Descender + _tables.LineGap) * Scale(size);

    /// <summary>Width of the widest line and height from the top of the first line to the bottom of the last.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return Vector2.Zero;
        }
        float widest = 0f;
        float line = 0f;
        int lines = 1;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }
            if (rune.Value != '\r')
            {
                line += GetAdvance(rune.Value, size);
            }
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, size + ((lines - 1) * GetLineHeight(size)));
    }

    /// <summary>The distinct code points of a text that the font has glyphs for, in first-seen order.</summary>
    public void CollectCharacters(string text, ICollection<int> into)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(into);
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (HasCharacter(rune.Value) && !into.Contains(rune.Value))
            {
                into.Add(rune.Value);
            }
        }
    }

    private float Scale(float size) => size / (_tables.Ascender - _tables.Descender);
}
