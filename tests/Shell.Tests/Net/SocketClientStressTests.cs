/*
 * Sends 100,000 frames of very different sizes from a background thread, cut at random places, and
 * checks on the test thread that each arrives whole, once and in order. Both sides compute sizes,
 * codes and body bytes from the frame number and a shared random seed, so no copy of the stream is
 * kept.
 */
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Net;

public sealed class SocketClientStressTests : IDisposable
{
    private const int FrameCount = 100_000;
    private const int MaxBody = 60_000;

    private readonly NetTestContext _net = new();

    public void Dispose() => _net.Dispose();

    // Sizes spread evenly over orders of magnitude (0 to 60,000): every size class is hit often
    // while the whole stream stays a few hundred megabytes.
    private static int BodyLength(Random random) => (int)Math.Pow(MaxBody + 1, random.NextDouble()) - 1;

    /// <summary>
    /// Sender and checker both use this formula; index counts from the start of the body, and the
    /// sum wraps at 256.
    /// </summary>
    private static byte Body(int frame, int index) => unchecked((byte)(frame * 7 + index));

    [Fact]
    public void EveryFrameArrivesOnceWholeAndInOrder()
    {
        _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        var sender = new Thread(() => Stream(server)) { IsBackground = true };
        sender.Start();

        // Must have the same seed as the sender, with one draw per frame on both sides; an extra
        // draw on either would shift all later sizes.
        var sizes = new Random(1234);
        DateTime deadline = DateTime.UtcNow.AddSeconds(60);
        for (int i = 0; i < FrameCount; i++)
        {
            byte[]? frame;
            while (!Router.MQ.TryDequeue(out frame))
            {
                Assert.True(DateTime.UtcNow < deadline, $"frame {i} did not arrive");
                Thread.Yield();
            }

            int length = BodyLength(sizes);
            Assert.Equal(length + 6, frame.Length);
            Assert.Equal(length, FrameHead.ReadLength(frame));
            Assert.Equal((ushort)(i % 70), FrameHead.ReadCode(frame));
            for (int j = 0; j < length; j++)
            {
                if (frame[6 + j] != Body(i, j))
                {
                    Assert.Fail($"frame {i} differs at body byte {j}");
                }
            }
        }

        sender.Join();
        // Gives a surplus frame time to arrive before the queue is checked.
        Thread.Sleep(50);
        Assert.Empty(Router.MQ); // nothing extra, nothing twice
        Assert.Empty(_net.Errors);
    }

    // The frames as one byte stream, sent in random pieces: many large, some of a few bytes, so
    // heads and bodies are split at every possible place.
    private static void Stream(ServerConnection server)
    {
        var sizes = new Random(1234);
        var splits = new Random(99);
        // Before a frame is added at most 60,000 bytes are pending, and a frame adds at most
        // 60,006, so 240,000 leaves ample room.
        byte[] pending = new byte[4 * MaxBody];
        int held = 0;
        for (int i = 0; i < FrameCount; i++)
        {
            // Makes only the 6-byte head; its length is then overwritten, and the body is written
            // straight into pending.
            byte[] frame = NetTestContext.Frame(0, (ushort)(i % 70));
            int length = BodyLength(sizes);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, length);
            frame.CopyTo(pending, held);
            for (int j = 0; j < length; j++)
            {
                pending[held + 6 + j] = Body(i, j);
            }

            held += length + 6;
            // Up to MaxBody bytes may stay behind, so the next head can share a piece with this
            // body's end. After the last frame the loop runs until nothing is left.
            while (held > MaxBody || (i == FrameCount - 1 && held > 0))
            {
                // Three in ten pieces have 1 to 8 bytes, the others 1 to 39,999, limited to what
                // is held.
                int piece = Math.Min(held, splits.Next(10) < 3 ? splits.Next(1, 9) : splits.Next(1, 40_000));
                server.Send(pending.AsSpan(0, piece));
                Buffer.BlockCopy(pending, piece, pending, 0, held - piece);
                held -= piece;
            }
        }
    }
}
