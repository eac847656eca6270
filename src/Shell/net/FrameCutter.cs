using System.Collections.Concurrent;
using Velmora.Engine.Core;

namespace Velmora.Shell.Net;

/// <summary>
/// Cuts whole frames out of the start of a receive buffer and says how much the next read may ask for.
/// Runs on the socket completion thread; allocates only the one exact-size copy per frame.
/// </summary>
internal static class FrameCutter
{
    /// <summary>Every read after the first asks for at most this many bytes.</summary>
    public const int MaxReadSize = 10240;

    /// <summary>Returned instead of a read size when the head at the buffer's start cannot be received.</summary>
    public const int BadHead = -1;

    // The body length leads the head: a signed 32-bit number.
    private const int LengthFieldSize = 4;

    /// <summary>Logged once for every further frame cut out of the same read.</summary>
    public const string SeveralFramesLine = "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!发现粘包! ";

    /// <summary>
    /// Moves every complete frame held in the first <paramref name="fill"/> bytes of
    /// <paramref name="buffer"/> into <paramref name="output"/>, keeps the incomplete rest at the
    /// buffer's start, and returns the size of the next read, or <see cref="BadHead"/> when the
    /// head is negative or announces a frame larger than the buffer (<paramref name="badLength"/>
    /// then holds it; nothing after it can be framed).
    /// </summary>
    public static int Cut(byte[] buffer, ref int fill, ConcurrentQueue<byte[]> output, out int badLength)
    {
        int maxBody = buffer.Length - FrameHead.Size;
        int start = 0;
        int held = fill;
        int length;
        badLength = 0;
        while (true)
        {
            // With fewer than 4 bytes held, the low bytes are left over from earlier frames:
            // the value then only bounds the next read. The first byte is always fresh, so a
            // negative length is real, but its value is not known until the whole length field
            // has arrived: ask for the rest of it, so the report names what the wire announced.
            length = FrameHead.ReadLength(buffer.AsSpan(start));
            if (length < 0 && held < LengthFieldSize)
            {
                Compact(buffer, start, held);
                fill = held;
                return LengthFieldSize - held;
            }

            if (length < 0 || (held >= LengthFieldSize && length > maxBody))
            {
                badLength = length;
                Compact(buffer, start, held);
                fill = held;
                return BadHead;
            }

            if (held - FrameHead.Size < length)
            {
                break;
            }

            int frameSize = length + FrameHead.Size;
            // Every byte is overwritten at once, so the array need not be zeroed first.
            byte[] frame = GC.AllocateUninitializedArray<byte>(frameSize);
            buffer.AsSpan(start, frameSize).CopyTo(frame);
            output.Enqueue(frame);
            start += frameSize;
            held -= frameSize;
            if (held < FrameHead.Size)
            {
                break;
            }

            EngineLog.Info(SeveralFramesLine);
        }

        // NOTE: the rest is moved once per read, not after every frame: a full first read of small
        // frames would otherwise move the buffer thousands of times. The buffer's start ends the same.
        Compact(buffer, start, held);
        fill = held;
        // In long: a length read over left-over bytes may sit near int.MaxValue.
        return (int)Math.Min(MaxReadSize, (long)length - held + FrameHead.Size);
    }

    private static void Compact(byte[] buffer, int start, int held)
    {
        if (start > 0 && held > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, held);
        }
    }
}
