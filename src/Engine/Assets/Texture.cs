using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>
/// An image with CPU pixels. A texture from a bundle keeps its PNG bytes and decodes them into
/// pixels on the first pixel read or write; a texture made with a size starts as transparent
/// black. Pixel (0, 0) is the top-left pixel: rows go top to bottom, as in the PNG file and the
/// sprites' rectangles. Writes change the CPU pixels only; <see cref="Apply"/> publishes them to
/// the drawing backend, which re-uploads when <see cref="Version"/> changes.
/// </summary>
public class Texture : EngineObject
{
    // Signature (8) + IHDR length (4) + "IHDR" (4) + width (4) + height (4).
    private const int PngHeaderLength = 24;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> HeaderChunkType => "IHDR"u8;

    private byte[]? _pngBytes;
    private byte[]? _pixels;

    // The pixels as of the last apply. It shares its array with _pixels until the next write,
    // which copies (so an apply costs nothing and a frame of writes copies once).
    private byte[]? _applied;

    /// <summary>A texture from PNG bytes; throws <see cref="InvalidDataException"/> when they are not a PNG.</summary>
    public Texture(string name, byte[] pngBytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(pngBytes);
        if (!TryReadPngSize(pngBytes, out int width, out int height))
        {
            throw new InvalidDataException("not a PNG image (bad signature or header)");
        }
        _pngBytes = pngBytes;
        Width = width;
        Height = height;
    }

    /// <summary>A texture of <paramref name="width"/> x <paramref name="height"/> transparent black pixels.</summary>
    public Texture(int width, int height, string name = "")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * PngCodec.BytesPerPixel > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a {width} x {height} texture does not fit in memory");
        }
        Width = width;
        Height = height;
        _pixels = new byte[width * height * PngCodec.BytesPerPixel];
        _applied = _pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Counts the applies: 0 for a texture as loaded or made, one more after each <see cref="Apply"/>.
    /// A backend that uploaded the texture at another version uploads it again.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// The image as PNG: a bundle texture's bytes, unchanged, until the first <see cref="Apply"/>;
    /// otherwise the pixels as of the last apply (a new texture: as made), encoded once per apply.
    /// </summary>
    public byte[] PngBytes => _pngBytes ??= PngCodec.Encode(AppliedPixels, Width, Height);

    /// <summary>
    /// The pixels a backend shows: RGBA, 4 bytes each, rows top first, as of the last <see cref="Apply"/>
    /// (a bundle texture never applied: as loaded; a new texture never applied: as made).
    /// </summary>
    public ReadOnlySpan<byte> AppliedPixels => _applied ?? (_applied = Pixels);

    // Decoded on first use, so textures that are only drawn never pay for it.
    private byte[] Pixels => _pixels ??= DecodePixels();

    private byte[] WritablePixels
    {
        get
        {
            byte[] pixels = Pixels;
            _applied ??= pixels;
            if (ReferenceEquals(pixels, _applied))
            {
                _pixels = pixels = (byte[])pixels.Clone();
            }
            return pixels;
        }
    }

    /// <summary>The colour of pixel (<paramref name="x"/>, <paramref name="y"/>), (0, 0) top-left; throws outside the texture.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {Width} x {Height} texture");
        }
        int at = ((y * Width) + x) * PngCodec.BytesPerPixel;
        byte[] pixels = Pixels;
        return Color.FromBytes(pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
    }

    /// <summary>Sets pixel (<paramref name="x"/>, <paramref name="y"/>) to <paramref name="color"/> (8 bits a channel); a pixel outside the texture is ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        int at = ((y * Width) + x) * PngCodec.BytesPerPixel;
        byte[] pixels = WritablePixels;
        pixels[at] = Color.ToByte(color.R);
        pixels[at + 1] = Color.ToByte(color.G);
        pixels[at + 2] = Color.ToByte(color.B);
        pixels[at + 3] = Color.ToByte(color.A);
    }

    /// <summary>
    /// Fills the pixels from (<paramref name="x"/>, <paramref name="y"/>) on, <paramref name="width"/>
    /// by <paramref name="height"/>, with one colour; the part outside the texture is clipped.
    /// </summary>
    public void FillRect(int x, int y, int width, int height, Color color)
    {
        int left = Math.Max(0, x);
        int top = Math.Max(0, y);
        int right = (int)Math.Min(Width, (long)x + Math.Max(0, width));
        int bottom = (int)Math.Min(Height, (long)y + Math.Max(0, height));
        if (left >= right || top >= bottom)
        {
            return;
        }
        // One pixel's four bytes as one word, in memory order, so the fill is one store a pixel.
        ReadOnlySpan<byte> pixel = [Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), Color.ToByte(color.A)];
        uint packed = MemoryMarshal.Read<uint>(pixel);
        Span<uint> all = MemoryMarshal.Cast<byte, uint>(WritablePixels.AsSpan());
        for (int row = top; row < bottom; row++)
        {
            all.Slice((row * Width) + left, right - left).Fill(packed);
        }
    }

    /// <summary>The current pixels (applied or not) in place, RGBA, 4 bytes each, rows top first; no copy.</summary>
    public ReadOnlySpan<byte> PixelBytes => Pixels;

    /// <summary>
    /// The pixels in place for writing, laid out as <see cref="PixelBytes"/>; like <see cref="SetPixel"/>,
    /// what is written shows after the next <see cref="Apply"/>. Valid until the texture is applied.
    /// </summary>
    public Span<byte> GetWritablePixelBytes() => WritablePixels;

    /// <summary>A copy of the pixels: RGBA, 4 bytes each, rows top first.</summary>
    public byte[] GetPixelData() => (byte[])Pixels.Clone();

    /// <summary>Publishes the pixels written so far: the next drawing uses them.</summary>
    public void Apply()
    {
        _applied = Pixels;
        _pngBytes = null;
        Version++;
    }

    /// <summary>The current pixels (applied or not) encoded as an 8-bit RGBA PNG.</summary>
    public byte[] EncodeToPNG() => PngCodec.Encode(Pixels, Width, Height);

    /// <summary>Reads width and height from a PNG's header chunk; false when the bytes are no PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (bytes.Length < PngHeaderLength || !bytes.StartsWith(PngSignature)
            || !bytes.Slice(12, 4).SequenceEqual(HeaderChunkType))
        {
            return false;
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4));
        // PNG allows up to 2^31-1; zero is invalid.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            return false;
        }
        width = (int)w;
        height = (int)h;
        return true;
    }

    private byte[] DecodePixels()
    {
        byte[] pixels = PngCodec.Decode(_pngBytes!, out int width, out int height);
        if (width != Width || height != Height)
        {
            throw new InvalidDataException($"texture \"{Name}\" decodes to {width} x {height}, not {Width} x {Height}");
        }
        return pixels;
    }
}
