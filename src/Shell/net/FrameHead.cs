using System.Buffers.Binary;

namespace Velmora.Shell.Net;

/// <summary>
/// The 6-byte head in front of every message on the game-server connection: the body length
/// (signed 32-bit, big-endian, body only), then the low 16 bits of the message code (big-endian).
/// </summary>
internal static class FrameHead
{
    /// <summary>Bytes in a frame head; also the offset of the body.</summary>
    public const int Size = 6;

    private const int CodeOffset = 4;

    /// <summary>The body length as written in the head; negative when the first byte is 0x80 or above.</summary>
    public static int ReadLength(ReadOnlySpan<byte> frame) => BinaryPrimitives.ReadInt32BigEndian(frame);

    /// <summary>The message code as an unsigned 16-bit number.</summary>
    public static ushort ReadCode(ReadOnlySpan<byte> frame) => BinaryPrimitives.ReadUInt16BigEndian(frame[CodeOffset..]);

    public static void Write(Span<byte> frame, int bodyLength, int code)
    {
        BinaryPrimitives.WriteInt32BigEndian(frame, bodyLength);
        // Only the low 16 bits travel; codes are not checked against the enum.
        BinaryPrimitives.WriteUInt16BigEndian(frame[CodeOffset..], unchecked((ushort)code));
    }
}
