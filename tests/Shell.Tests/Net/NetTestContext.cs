using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Net;

/// <summary>
/// Clean network state for one test: engine, connection and router reset, a manual clock, the
/// log captured, and a game server on loopback. Disposing resets everything again.
/// </summary>
internal sealed class NetTestContext : IDisposable
{
    private readonly LogCapture _log = new();

    public NetTestContext()
    {
        FrameLoop.Reset();
        SocketClient.Reset();
        ResetRouter();
        SocketClient.Clock = Clock;
        SocketClient.ipStr = GameServerFixture.Address;
        SocketClient.port = Server.Port;
    }

    public GameServerFixture Server { get; } = new();

    public ManualNetClock Clock { get; } = new();

    public IReadOnlyList<string> Lines => _log.Lines.Select(line => line.Line).ToList();

    public IReadOnlyList<string> Errors => _log.Errors;

    public IReadOnlyList<string> Infos => _log.Infos;

    /// <summary>Adds the connection to a new scene object; it connects inside the call.</summary>
    public SocketClient AddClient() => new SceneObject("network").AddComponent<SocketClient>();

    public Router AddRouter() => new SceneObject("router").AddComponent<Router>();

    public static void Step(int frames = 1) => Frames.Step(frames);

    /// <summary>Waits until <paramref name="condition"/> holds; false when the time ran out.</summary>
    public static bool WaitUntil(Func<bool> condition, int timeoutMilliseconds = 5000)
    {
        DateTime deadline = DateTime.UtcNow.AddMilliseconds(timeoutMilliseconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>The next <paramref name="count"/> frames of the received-frame queue, waiting for them.</summary>
    public static byte[][] TakeFrames(int count, int timeoutMilliseconds = 5000)
    {
        var frames = new List<byte[]>();
        bool done = WaitUntil(() =>
        {
            while (frames.Count < count && Router.MQ.TryDequeue(out byte[]? frame))
            {
                frames.Add(frame);
            }

            return frames.Count == count;
        }, timeoutMilliseconds);
        if (!done)
        {
            throw new TimeoutException($"{frames.Count} of {count} frames arrived");
        }

        return frames.ToArray();
    }

    /// <summary>A frame with a body of <paramref name="bodyLength"/> bytes that depend on <paramref name="seed"/>.</summary>
    public static byte[] Frame(int bodyLength, ushort code = 1, int seed = 0)
    {
        byte[] frame = new byte[bodyLength + 6];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, bodyLength);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), code);
        for (int i = 6; i < frame.Length; i++)
        {
            frame[i] = unchecked((byte)(seed * 31 + i));
        }

        return frame;
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        SocketClient.Reset();
        ResetRouter();
        _log.Dispose();
        Server.Dispose();
    }

    // The router's state is its queue, its flag and its hooks.
    private static void ResetRouter()
    {
        Router.MQ.Clear();
        Router.isLoadingScene = false;
        HotPatch.ClearHooks(typeof(Router));
    }
}
