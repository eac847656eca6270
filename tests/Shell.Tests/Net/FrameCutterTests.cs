/*
 * Checks how FrameCutter.Cut splits the bytes held at the start of a receive buffer into frames: a
 * 4-byte big-endian body length, a 2-byte code, then the body. A test lays bytes in a buffer,
 * passes the count held by reference, and looks at the queued frames, the count still held
 * afterwards and the size returned for the next read. For a length that cannot be received the
 * return value is BadHead and the length comes out separately. Stale bytes beyond the held count
 * are planted on purpose, because the cutter may look at them but must not be misled by them.
 */
using System.Collections.Concurrent;
using System.Buffers.Binary;
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Net;

public class FrameCutterTests
{
    /// <summary>
    /// With the 6-byte head, the largest body that fits is 655,345 bytes; 655,346 is the first
    /// length that has to be refused.
    /// </summary>
    private const int BufferSize = 655351; // the connection's receive buffer

    /// <summary>
    /// The length field counts the body only, so Frame(10) is 16 bytes long and starts 0, 0, 0, 10.
    /// </summary>
    private static byte[] Frame(int bodyLength, ushort code = 1, byte fill = 0xAB)
    {
        byte[] frame = new byte[bodyLength + 6];
        BinaryPrimitives.WriteInt32BigEndian(frame, bodyLength);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), code);
        frame.AsSpan(6).Fill(fill);
        return frame;
    }

    /// <summary>
    /// The held count comes in by value and only this copy is passed on by reference, so the
    /// updated count goes back in the tuple. The log capture spans just this one call, which keeps
    /// lines from other work out of the count.
    /// </summary>
    private static (int NextRead, int Fill, byte[][] Frames, int SeveralFramesLines) Cut(byte[] buffer, int fill)
    {
        var queue = new ConcurrentQueue<byte[]>();
        using var log = new LogCapture();
        int next = FrameCutter.Cut(buffer, ref fill, queue, out _);
        return (next, fill, queue.ToArray(), log.Infos.Count(line => line == FrameCutter.SeveralFramesLine));
    }

    [Fact]
    public void TwoFramesAndThreeBytesOfAThird()
    {
        byte[] first = Frame(10, 1, 0x11);
        byte[] second = Frame(300, 7, 0x22);
        byte[] third = Frame(50, 4, 0x33);
        byte[] buffer = new byte[BufferSize];
        byte[] read = [.. first, .. second, .. third[..3]];
        read.CopyTo(buffer, 0);

        var result = Cut(buffer, read.Length);

        Assert.Equal([first, second], result.Frames);
        // Two whole frames give one line; the three trailing bytes add none.
        Assert.Equal(1, result.SeveralFramesLines);
        Assert.Equal(3, result.Fill);
        Assert.Equal(third[..3], buffer[..3]);
        // Three bytes do not yet tell the third frame's length. The 303 expected here is the last
        // cut frame's 300 + 6 bytes less the 3 held, not the 53 that the third frame still lacks.
        Assert.Equal(300 + 3, result.NextRead);
    }

    /// <summary>
    /// The uncapped read is body + 6 - held: 20006 - 6 = 20000 is cut to 10240, 20006 - 10246 =
    /// 9760 and 106 - 50 = 56 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(20000, 6, 10240)]      // an incomplete big frame: the rest, capped
    [InlineData(20000, 10246, 9760)]   // exactly the rest of it
    [InlineData(100, 50, 56)]
    [InlineData(0, 1, 10240)]          // fewer than 4 bytes: the length is not known yet
    public void IncompleteFrameAsksForItsRest(int bodyLength, int held, int expectedRead)
    {
        byte[] buffer = new byte[BufferSize];
        Frame(bodyLength).AsSpan(0, held).CopyTo(buffer);
        // Left-over bytes beyond what is held only bound the read; make them large to show the cap.
        buffer.AsSpan(held, 4).Fill(0x7F);

        var result = Cut(buffer, held);

        Assert.Empty(result.Frames);
        Assert.Equal(held, result.Fill);
        Assert.Equal(expectedRead, result.NextRead);
    }

    [Fact]
    public void LeftOverBytesNearTheLargestLengthStillGiveAPositiveRead()
    {
        byte[] buffer = new byte[BufferSize];
        // One fresh byte; the three after it are left over from an earlier frame.
        buffer[0] = 0x7F;
        // Read together the four bytes are 0x7FFFFFFF, the largest int. Adding the 6-byte head to
        // that in int arithmetic would wrap to a negative size, so the test wants the cap instead.
        buffer.AsSpan(1, 3).Fill(0xFF);

        var result = Cut(buffer, 1);

        Assert.Empty(result.Frames);
        Assert.Equal(FrameCutter.MaxReadSize, result.NextRead);
    }

    [Fact]
    public void EmptyBodyFrameIsQueuedAsSixBytes()
    {
        byte[] buffer = new byte[BufferSize];
        Frame(0, 7).CopyTo(buffer, 0);

        var result = Cut(buffer, 6);

        Assert.Equal([new byte[] { 0, 0, 0, 0, 0, 7 }], result.Frames);
        Assert.Equal(0, result.Fill);
        // With nothing held, the next read is sized from the frame just cut: 0 + 6 - 0.
        Assert.Equal(6, result.NextRead);
        Assert.Equal(0, result.SeveralFramesLines);
    }

    [Fact]
    public void LargestReceivableFrameFillsTheBuffer()
    {
        byte[] buffer = new byte[BufferSize];
        Frame(BufferSize - 6).CopyTo(buffer, 0);

        var result = Cut(buffer, BufferSize);

        Assert.Single(result.Frames);
        Assert.Equal(BufferSize, result.Frames[0].Length);
    }

    /// <summary>
    /// The third case holds only the 4 length bytes: a head is refused as soon as its length is
    /// known, without waiting for the code.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0, 1 }, 6)]  // -1
    [InlineData(new byte[] { 0x80, 0, 0, 0, 0, 1 }, 6)]           // int.MinValue
    [InlineData(new byte[] { 0, 0x09, 0xFF, 0xF2, 0, 1 }, 4)]     // 655,346: one byte too many for the buffer
    [InlineData(new byte[] { 0x7F, 0xFF, 0xFF, 0xFF, 0, 1 }, 6)]
    public void UnreceivableHeadIsReported(byte[] head, int held)
    {
        byte[] buffer = new byte[BufferSize];
        head.CopyTo(buffer, 0);
        var queue = new ConcurrentQueue<byte[]>();

        int next = FrameCutter.Cut(buffer, ref held, queue, out int badLength);

        Assert.Equal(FrameCutter.BadHead, next);
        Assert.Empty(queue);
        // No frame was cut before the bad head, so it still lies at offset 0 and can be read back
        // from there.
        Assert.Equal(BinaryPrimitives.ReadInt32BigEndian(buffer), badLength);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, -1)]
    [InlineData(new byte[] { 0x80, 0, 0, 0 }, int.MinValue)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xF0 }, -16)]
    public void NegativeHeadArrivingByteByByteIsReportedAsTheWireAnnouncedIt(byte[] head, int announced)
    {
        // Left over from an earlier 10-byte frame: a length read over them would be garbage.
        byte[] buffer = new byte[BufferSize];
        Frame(10).CopyTo(buffer, 0);
        var queue = new ConcurrentQueue<byte[]>();

        // After the first byte of -1 the buffer reads FF 00 00 0A, three of them stale. The cutter
        // must ask for just the missing 3, 2, then 1 bytes and report nothing until all four are
        // fresh. The count is copied to a local because Cut takes it by reference and could
        // otherwise change the loop counter.
        for (int held = 1; held < head.Length; held++)
        {
            buffer[held - 1] = head[held - 1];
            int fill = held;
            Assert.Equal(head.Length - held, FrameCutter.Cut(buffer, ref fill, queue, out _)); // the rest of the length field
            Assert.Equal(held, fill);
        }

        buffer[head.Length - 1] = head[^1];
        int all = head.Length;
        Assert.Equal(FrameCutter.BadHead, FrameCutter.Cut(buffer, ref all, queue, out int badLength));
        Assert.Equal(announced, badLength);
        Assert.Empty(queue);
    }

    [Fact]
    public void BadHeadAfterGoodFramesKeepsTheGoodOnes()
    {
        byte[] good = Frame(5);
        byte[] buffer = new byte[BufferSize];
        byte[] read = [.. good, 0xFF, 0xFF, 0xFF, 0xFF, 0, 1];
        read.CopyTo(buffer, 0);
        int fill = read.Length;
        var queue = new ConcurrentQueue<byte[]>();

        // Frames ahead of the bad head are already queued when BadHead comes back, so the caller
        // can still deliver them.
        Assert.Equal(FrameCutter.BadHead, FrameCutter.Cut(buffer, ref fill, queue, out _));
        Assert.Equal([good], queue.ToArray());
    }
}
