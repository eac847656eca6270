namespace Velmora.Engine.Assets;

/// <summary>The CRC-32 of zip and PNG (polynomial 0xEDB88320); the zip reader does not check entries itself.</summary>
internal static class Crc32
{
    // The library's CRC-32 runs on vector instructions, many times faster than a byte-table loop.
    public static uint Compute(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);
}
