/*
 * Builds tiny media files byte by byte, so tests need no files on disk. Png lays out unfiltered
 * rows, compresses them and frames each part through WriteChunk; Wav fills a fixed 44-byte header
 * and leaves the samples zero; Ogg returns only a few leading bytes. Each call returns a new
 * array.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Velmora.TestSupport;

/// <summary>Small valid media files made in memory: a solid-colour PNG, a silent WAV, an OGG page header.</summary>
public static class TestMedia
{
    /// <summary>An 8-bit RGBA PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 255, byte g = 0, byte b = 0, byte a = 255)
    {
        var raw = new byte[height * (1 + (width * 4))];
        for (int y = 0; y < height; y++)
        {
            int row = y * (1 + (width * 4));
            raw[row] = 0; // filter: none
            for (int x = 0; x < width; x++)
            {
                int p = row + 1 + (x * 4);
                raw[p] = r;
                raw[p + 1] = g;
                raw[p + 2] = b;
                raw[p + 3] = a;
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this must end before
        // compressed is read; leaveOpen keeps the memory stream usable afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw);
        }
        // Bytes 10 to 12 stay zero: standard compression and filtering, no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type: RGBA
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A mono 16-bit WAV of <paramref name="samples"/> silent samples.</summary>
    public static byte[] Wav(int samples = 8)
    {
        int dataBytes = samples * 2;
        var wav = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(wav, 0);
        // The RIFF size leaves out its own first 8 bytes: 8 samples make 16 data bytes, a size of
        // 52 and a 60-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(wav, 8);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 22050);
        // Bytes per second must agree with the other fields: 22050 samples of 2 bytes each.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 44100);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(wav, 36);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), dataBytes);
        return wav;
    }

    /// <summary>Bytes that start like an OGG stream (enough for the format check; not playable).</summary>
    public static byte[] Ogg() => [.. "OggS"u8, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0];

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The checksum covers type and data but not the length, so these two are joined first.
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typeAndData);
        // The length is already written, so its 4-byte buffer is reused for the checksum.
        BinaryPrimitives.WriteUInt32BigEndian(length, Velmora.Engine.Assets.Crc32.Compute(typeAndData));
        png.Write(length);
    }
}
