using System.Numerics;
using System.Text;
using Raylib_cs;
using EngineFont = Velmora.Engine.Assets.Font;

namespace Velmora.Engine.Backends;

/// <summary>
/// One font's glyphs on the GPU, rasterised as texts need them: a text that brings new
/// characters rasterises those alone and writes them into free room of an atlas page, so the
/// glyphs already there are neither rasterised nor uploaded again. Pages are filled in rows
/// ("shelves"); a full page is followed by a new one.
/// </summary>
internal sealed unsafe class RaylibGlyphAtlas : IDisposable
{
    // Glyphs are rasterised at this pixel height and scaled when drawn.
    public const int RasterSize = 48;

    // Transparent room around each glyph, as Raylib's own atlas keeps, so bilinear sampling at
    // a glyph's edge never reaches its neighbour.
    private const int Padding = 4;
    private const int PageSize = 1024;
    private const int FirstPrintable = 32;
    private const int LastPrintable = 126;

    private readonly EngineFont _font;
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly List<Texture2D> _pages = [];
    private readonly List<int> _missing = [];
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public RaylibGlyphAtlas(EngineFont font)
    {
        _font = font;
        for (int c = FirstPrintable; c <= LastPrintable; c++)
        {
            _missing.Add(c);
        }
    }

    /// <summary>True once rasterising failed; the font then draws nothing.</summary>
    public bool Failed { get; private set; }

    /// <summary>Glyphs rasterised so far (tests and benchmarks watch it grow).</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Rasterises the characters of <paramref name="text"/> not drawn before; false when the font cannot be rasterised.</summary>
    public bool Prepare(string text)
    {
        if (Failed)
        {
            return false;
        }
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (Drawable(rune) && !_glyphs.ContainsKey(rune.Value) && !_missing.Contains(rune.Value))
            {
                _missing.Add(rune.Value);
            }
        }
        if (_missing.Count > 0 && !Rasterise())
        {
            Failed = true;
            Core.EngineLog.Error($"Font \"{_font.Name}\" could not be rasterised for drawing");
        }
        return !Failed;
    }

    /// <summary>Whether a character gets a glyph: the font has it and it shows something.</summary>
    public bool Drawable(Rune rune) => !Rune.IsWhiteSpace(rune) && _font.HasCharacter(rune.Value);

    /// <summary>Draws one prepared character with its pen at <paramref name="pen"/>, <paramref name="size"/> pixels high.</summary>
    public void Draw(int codepoint, Vector2 pen, float size, Color tint)
    {
        if (!_glyphs.TryGetValue(codepoint, out Glyph glyph) || glyph.Source.Width == 0)
        {
            return;
        }
        float scale = size / RasterSize;
        var destination = new Rectangle(
            pen.X + ((glyph.OffsetX - Padding) * scale),
            pen.Y + ((glyph.OffsetY - Padding) * scale),
            glyph.Source.Width * scale,
            glyph.Source.Height * scale);
        Raylib.DrawTexturePro(_pages[glyph.Page], glyph.Source, destination, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        foreach (Texture2D page in _pages)
        {
            Raylib.UnloadTexture(page);
        }
        _pages.Clear();
        _glyphs.Clear();
    }

    private bool Rasterise()
    {
        _missing.RemoveAll(c => !_font.HasCharacter(c) || Rune.IsWhiteSpace(new Rune(c)));
        if (_missing.Count == 0)
        {
            return true;
        }
        int[] codepoints = [.. _missing];
        _missing.Clear();
        GlyphInfo* glyphs;
        fixed (byte* data = _font.Bytes)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, _font.Bytes.Length, RasterSize, wanted, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return false;
        }
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                if (!Place(glyphs[i], out Glyph glyph))
                {
                    return false;
                }
                _glyphs[codepoints[i]] = glyph;
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return true;
    }

    // Finds room on the current shelf, a new shelf or a new page, and uploads the glyph there
    // with its padding: white everywhere, the glyph's coverage as alpha (Raylib's atlas format).
    private bool Place(GlyphInfo info, out Glyph glyph)
    {
        int width = info.Image.Width;
        int height = info.Image.Height;
        if (width <= 0 || height <= 0 || info.Image.Data is null)
        {
            glyph = new Glyph(0, default, info.OffsetX, info.OffsetY);
            return true;
        }
        int paddedWidth = width + (2 * Padding);
        int paddedHeight = height + (2 * Padding);
        if (paddedWidth > PageSize || paddedHeight > PageSize)
        {
            glyph = default;
            return false;
        }
        if (_shelfX + paddedWidth > PageSize)
        {
            _shelfX = 0;
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
        }
        if ((_pages.Count == 0 || _shelfY + paddedHeight > PageSize) && !AddPage())
        {
            glyph = default;
            return false;
        }
        var source = new Rectangle(_shelfX, _shelfY, paddedWidth, paddedHeight);
        var pixels = new Color[paddedWidth * paddedHeight];
        Array.Fill(pixels, new Color((byte)255, (byte)255, (byte)255, (byte)0));
        byte* coverage = (byte*)info.Image.Data;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                pixels[((y + Padding) * paddedWidth) + x + Padding].A = coverage[(y * width) + x];
            }
        }
        Raylib.UpdateTextureRec(_pages[^1], source, pixels);
        _shelfX += paddedWidth;
        _shelfHeight = Math.Max(_shelfHeight, paddedHeight);
        glyph = new Glyph(_pages.Count - 1, source, info.OffsetX, info.OffsetY);
        return true;
    }

    private bool AddPage()
    {
        Image blank = Raylib.GenImageColor(PageSize, PageSize, new Color((byte)255, (byte)255, (byte)255, (byte)0));
        Texture2D page = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        if (page.Id == 0)
        {
            return false;
        }
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        _pages.Add(page);
        _shelfX = 0;
        _shelfY = 0;
        _shelfHeight = 0;
        return true;
    }

    // Source: the glyph and its padding on its page; offsets: from the pen to the glyph's top-left, at the raster size.
    private readonly record struct Glyph(int Page, Rectangle Source, int OffsetX, int OffsetY);
}
