using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Shell.Net;

namespace Velmora.Bench.Net;

/// <summary>
/// Frames per second from a loopback server: through the receive completion, Router.MQ and the
/// router's per-frame drain to a C# result handler, beside bare loops that read a socket of the
/// same server and cut the same frames on the calling thread: with the connection's read sizes and
/// the exact-size copy it makes of each frame (the limit), without the copy, and with 64 KB reads.
/// Results are per frame (one burst of <see cref="FramesPerBurst"/> frames per operation).
/// </summary>
[MemoryDiagnoser]
public class FrameReceiveBenchmarks
{
    public const int FramesPerBurst = 10_000;

    private const int IdleFrameThreshold = 64;

    private LoopbackFrameServer _server = null!;
    private Socket _bare = null!;
    private byte[] _bareBuffer = null!;
    private int _bareNextRead;
    private int _handled;
    private long _bodyBytes;
    private byte[]? _lastFrame;

    [Params(64, 4096)]
    public int BodyBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _server = new LoopbackFrameServer(LoopbackFrameServer.Frames(FramesPerBurst, BodyBytes));

        NetworkState.Reset();
        typeof(Router).GetField("__Hotfix0_DoResult", BindingFlags.NonPublic | BindingFlags.Static)!
            .SetValue(null, new Action<Router, byte[], string, int, int>((_, _, _, len, _) =>
            {
                _handled++;
                _bodyBytes += len;
            }));
        SocketClient.ipStr = "127.0.0.1";
        SocketClient.port = _server.Port;
        new SceneObject("router").AddComponent<Router>();
        new SceneObject("network").AddComponent<SocketClient>();
        if (!SocketClient.hasInit)
        {
            throw new InvalidOperationException("the connection did not open");
        }

        _bare = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _bare.Connect(IPAddress.Loopback, _server.Port);
        _bareBuffer = new byte[SocketClient.ReceiveBufferSize];
        // Like the connection, only the first read of the socket may fill the whole buffer.
        _bareNextRead = _bareBuffer.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetworkState.Reset();
        _bare.Dispose();
        _server.Dispose();
    }

    [Benchmark(Description = "SocketClient -> MQ -> Router -> C# handler", OperationsPerInvoke = FramesPerBurst)]
    public int ThroughTheRouter()
    {
        _handled = 0;
        SocketClient.instance!.SendObject(LoopbackFrameServer.Request);
        while (_handled < FramesPerBurst)
        {
            int before = _handled;
            FrameLoop.Step(0);
            if (_handled - before < IdleFrameThreshold)
            {
                // A main thread that found (almost) nothing does other work before its next frame;
                // stepping again at once would only fight the completion thread over the queue.
                Thread.SpinWait(2000);
            }
        }

        return _handled;
    }

    [Benchmark(Description = "the same, main thread stepping nonstop", OperationsPerInvoke = FramesPerBurst)]
    public int ThroughTheRouterNonstop()
    {
        _handled = 0;
        SocketClient.instance!.SendObject(LoopbackFrameServer.Request);
        while (_handled < FramesPerBurst)
        {
            FrameLoop.Step(0);
        }

        return _handled;
    }

    [Benchmark(Baseline = true, Description = "bare loop: same reads, exact-size copies", OperationsPerInvoke = FramesPerBurst)]
    public int BareLoopWithCopies() => BareLoop(largeReads: false, copy: true);

    [Benchmark(Description = "bare loop: same reads, no copies", OperationsPerInvoke = FramesPerBurst)]
    public int BareLoopSameReads() => BareLoop(largeReads: false, copy: false);

    [Benchmark(Description = "bare loop: 64 KB reads, no copies", OperationsPerInvoke = FramesPerBurst)]
    public int BareLoopLargeReads() => BareLoop(largeReads: true, copy: false);

    // Reads into one buffer and cuts frames at their heads, on the benchmark's thread, without a queue.
    private int BareLoop(bool largeReads, bool copy)
    {
        _bare.Send(LoopbackFrameServer.Request);
        byte[] buffer = _bareBuffer;
        int held = 0;
        int frames = 0;
        int nextRead = _bareNextRead;
        while (frames < FramesPerBurst)
        {
            held += _bare.Receive(buffer, held, largeReads ? 65536 : nextRead, SocketFlags.None);
            int start = 0;
            int length = 0;
            while (held - start >= 6)
            {
                length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
                if (held - start - 6 < length)
                {
                    break;
                }

                if (copy)
                {
                    byte[] frame = GC.AllocateUninitializedArray<byte>(length + 6);
                    buffer.AsSpan(start, length + 6).CopyTo(frame);
                    _lastFrame = frame;
                }

                start += length + 6;
                frames++;
            }

            held -= start;
            buffer.AsSpan(start, held).CopyTo(buffer);
            nextRead = Math.Min(10240, length - held + 6);
            if (nextRead <= 0)
            {
                nextRead = 10240;
            }
        }

        _bareNextRead = nextRead;
        return frames;
    }
}
