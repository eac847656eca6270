/*
 * Draws rectangles, textures and text into whichever Raylib target is bound at the time.
 * DrawTexture gets its GPU copy from TryUpload, which RaylibGraphicsDevice also calls, so both
 * share one upload per texture. DrawText keeps a RaylibGlyphAtlas for each font, has it prepare
 * the text's characters, then places them one by one with the font's own advances. Uploads and
 * atlases live until Dispose, which needs the graphics context still alive.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Engine.Rendering;
using EngineColor = Velmora.Engine.Core.Color;
using EngineFont = Velmora.Engine.Assets.Font;
using EngineTexture = Velmora.Engine.Assets.Texture;

namespace Velmora.Engine.Backends;

/// <summary>
/// Draws with Raylib into the backend's frame target; uploads textures on first use and
/// rasterises a font's glyphs for the characters its texts have needed so far.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// An entry with Id 0 records a failed upload.
    /// </summary>
    private readonly Dictionary<EngineTexture, Texture2D> _uploaded = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The version last tried, whether or not its upload worked.
    /// </summary>
    private readonly Dictionary<EngineTexture, int> _uploadedVersions = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One atlas serves all sizes of a font, since glyphs are scaled when drawn.
    /// </summary>
    private readonly Dictionary<EngineFont, RaylibGlyphAtlas> _fonts = new(ReferenceEqualityComparer.Instance);

    public RaylibRenderer(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Clears the frame to the colour, opaque whatever its alpha: the frame's alpha stays 1 (see the backend).</summary>
    public void Clear(EngineColor color) => Raylib.ClearBackground(Opaque(ToRaylib(color)));

    internal static Color Opaque(Color color) => color with { A = 255 };

    public void FillRectangle(System.Drawing.RectangleF area, EngineColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(area.X, area.Y, area.Width, area.Height), ToRaylib(color));

    public void DrawTexture(EngineTexture texture, System.Drawing.Rectangle source, System.Drawing.RectangleF destination, EngineColor tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // The destroyed check comes first, so this method never uploads a destroyed texture.
        if (texture.IsDestroyed || !TryUpload(texture, out Texture2D uploaded))
        {
            return;
        }
        Raylib.DrawTexturePro(
            uploaded,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero,
            0f,
            ToRaylib(tint));
    }

    /// <summary>
    /// Position is where the first line's pen starts, and new lines return to its x. A font that
    /// cannot be rasterised draws nothing.
    /// </summary>
    public void DrawText(EngineFont font, string text, Vector2 position, float size, EngineColor color)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        // Written as a negation so that NaN is turned away too; size <= 0 would let it through.
        if (font.IsDestroyed || text.Length == 0 || !(size > 0f))
        {
            return;
        }
        if (!_fonts.TryGetValue(font, out RaylibGlyphAtlas? atlas))
        {
            atlas = new RaylibGlyphAtlas(font);
            _fonts[font] = atlas;
        }
        // Runs before the loop because Draw silently skips characters that have no glyph yet.
        if (!atlas.Prepare(text))
        {
            return;
        }
        Color tint = ToRaylib(color);
        float lineHeight = font.GetLineHeight(size);
        var pen = position;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int codepoint = rune.Value;
            if (codepoint == '\n')
            {
                // From position (10, 20) with a line height of 24, the second line starts at (10,
                // 44).
                pen = new Vector2(position.X, pen.Y + lineHeight);
                continue;
            }
            // Skipped without an advance, so "\r\n" breaks the line just once.
            if (codepoint == '\r')
            {
                continue;
            }
            // Spaces and characters the font lacks draw nothing, but the pen still moves on by
            // their advance.
            if (atlas.Drawable(rune))
            {
                atlas.Draw(codepoint, pen, size, tint);
            }
            // Our own advances, not Raylib's rounded ones, so text lands where Font.MeasureText says.
            pen.X += font.GetAdvance(codepoint, size);
        }
    }

    public void Dispose()
    {
        foreach (RaylibGlyphAtlas atlas in _fonts.Values)
        {
            atlas.Dispose();
        }
        _fonts.Clear();
        foreach (Texture2D uploaded in _uploaded.Values)
        {
            // Failed uploads have no GPU texture to unload.
            if (uploaded.Id != 0)
            {
                Raylib.UnloadTexture(uploaded);
            }
        }
        _uploaded.Clear();
        _uploadedVersions.Clear();
    }

    internal static Color ToRaylib(EngineColor color) => new(
        EngineColor.ToByte(color.R), EngineColor.ToByte(color.G), EngineColor.ToByte(color.B), EngineColor.ToByte(color.A));

    /// <summary>
    /// The texture on the GPU, uploaded from its applied pixels on first use and again after each
    /// apply (a new <see cref="EngineTexture.Version"/>); false when its pixels cannot be read.
    /// </summary>
    internal unsafe bool TryUpload(EngineTexture texture, out Texture2D uploaded)
    {
        bool known = _uploaded.TryGetValue(texture, out uploaded);
        // A matching version settles it either way: a good upload is reused, and a failed one
        // returns false without another try until the version changes.
        if (known && _uploadedVersions.GetValueOrDefault(texture) == texture.Version)
        {
            return uploaded.Id != 0;
        }
        // Set before the attempt, so pixels that cannot be decoded are logged once per version and
        // not at each draw.
        _uploadedVersions[texture] = texture.Version;
        try
        {
            ReadOnlySpan<byte> pixels = texture.AppliedPixels;
            fixed (byte* data = pixels)
            {
                if (known && uploaded.Id != 0)
                {
                    // Same size always: a texture's size is fixed when it is made.
                    Raylib.UpdateTexture(uploaded, data);
                    // The update writes into the existing GPU texture, so its Id and the
                    // dictionary entry remain valid.
                    return true;
                }
                // The image only borrows the pinned pixels while LoadTextureFromImage copies them
                // to the GPU. It must not be passed to UnloadImage, which would free memory Raylib
                // does not own.
                var image = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                uploaded = Raylib.LoadTextureFromImage(image);
            }
        }
        catch (InvalidDataException exception)
        {
            Core.EngineLog.Error($"Texture \"{texture.Name}\" could not be decoded for drawing: {exception.Message}");
            uploaded = default;
        }
        _uploaded[texture] = uploaded;
        return uploaded.Id != 0;
    }
}
