using System.Buffers.Binary;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>
/// An image kept as its PNG bytes. Width and height come from the PNG header; pixels are
/// decoded only by a backend that draws the texture.
/// </summary>
public class Texture : EngineObject
{
    // Signature (8) + IHDR length (4) + "IHDR" (4) + width (4) + height (4).
    private const int PngHeaderLength = 24;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> HeaderChunkType => "IHDR"u8;

    /// <summary>A texture from PNG bytes; throws <see cref="InvalidDataException"/> when they are not a PNG.</summary>
    public Texture(string name, byte[] pngBytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(pngBytes);
        if (!TryReadPngSize(pngBytes, out int width, out int height))
        {
            throw new InvalidDataException("not a PNG image (bad signature or header)");
        }
        PngBytes = pngBytes;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The encoded image, unchanged.</summary>
    public byte[] PngBytes { get; }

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
}
