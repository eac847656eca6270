/*
 * Tests the socket client against a real server socket on loopback, with time under manual
 * control. A test adds the client through the context, which connects inside the call, then takes
 * the server's end with Accept. Received frames are read back from the router's static queue with
 * TakeFrames, while reconnecting happens only as Step runs frames of the loop. Retry waits pass
 * through Clock.Advance, but socket traffic takes real time and has to be polled for. The client
 * and router keep their state in statics, so tests that use them must not overlap, and the context
 * resets them before and after.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;
using Xunit;
using static Velmora.Shell.Tests.Net.NetTestContext;

namespace Velmora.Shell.Tests.Net;

public sealed class SocketClientTests : IDisposable
{
    /// <summary>
    /// Four bytes of big-endian body length, here 0, then the two-byte code 6: the same bytes as
    /// Frame(0, 6).
    /// </summary>
    private static readonly byte[] ReconnectFrame = [0, 0, 0, 0, 0, 6];

    /// <summary>
    /// xUnit creates a new instance of the class for a test case, so this initialiser resets the
    /// static network state before the test body runs.
    /// </summary>
    private readonly NetTestContext _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void WakeConnectsWithItsWaitAndArmsReceiving()
    {
        // Has to be set before AddClient, because the client records the reachability while it
        // wakes. The property is static, so the finally block puts the local network value back
        // for later tests.
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        try
        {
            SocketClient client = _net.AddClient();

            Assert.Same(client, SocketClient.instance);
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, SocketClient.lastNetworkModel);
            Assert.Equal(1, SocketClient.ok);
            Assert.True(SocketClient.hasInit);
            Assert.False(SocketClient.isSysMsg);
            // A single entry shows that waking made one connect attempt and asked the clock to
            // wait 500 ms for it.
            Assert.Equal([500], _net.Clock.ConnectWaits);
            Assert.Contains("socket init finish", _net.Lines);
            Assert.Equal(1000, SocketClient._socket!.ReceiveTimeout);
            Assert.Equal(1000, SocketClient._socket.SendTimeout);
            _net.Server.Accept();
        }
        finally
        {
            Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    [Fact]
    public void SendObjectDeliversTheWholeFrame()
    {
        SocketClient client = _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        byte[] frame = CmdFactory.CmdSerializeToByteArrWithHead(MsgCode.LoginRoleCmd, new Login_RoleCmd { Kid = "kid", UID = "42" });
        // The frame is 200,006 bytes long, so a send that stopped after part of the data would
        // leave the read below short. Reading both frames in turn also checks that their order is
        // kept.
        byte[] big = Frame(200_000, 18, 3);

        client.SendObject(frame);
        client.SendObject(big);

        Assert.Equal(frame, server.Read(frame.Length));
        Assert.Equal(big, server.Read(big.Length));
    }

    [Fact]
    public void FramesArrivingOneByteAtATimeAreQueuedWhole()
    {
        _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        byte[] first = Frame(2, 4, 1);
        byte[] second = Frame(9, 66, 2);
        byte[] empty = Frame(0, 7);

        // The frames take 8, 15 and 6 bytes, 29 in all, so the 100 one-byte sizes are more than
        // enough. Heads are split as well as bodies, which means a length can't be read until its
        // four bytes are there.
        server.SendInPieces([.. first, .. second, .. empty], Enumerable.Repeat(1, 100), pauseMilliseconds: 1);

        Assert.Equal([first, second, empty], TakeFrames(3));
        // The frame without a body must be queued once and leave nothing behind that is taken for
        // another frame.
        Assert.Empty(Router.MQ);
    }

    [Fact]
    public void SeveralFramesInOneReadAreCutApart()
    {
        _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        byte[][] frames = [Frame(10, 1, 1), Frame(0, 2), Frame(300, 3, 3)];

        server.Send(frames.SelectMany(frame => frame).ToArray());

        Assert.Equal(frames, TakeFrames(3));
        // The line is logged when a frame is cut and more bytes follow it. Three frames of 16, 6
        // and 306 bytes in one read give it twice: after the first and the second, but not after
        // the last.
        Assert.Equal(2, _net.Lines.Count(line => line == "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!发现粘包! "));
    }

    [Fact]
    public void BigFrameIsAssembledOverSeveralReads()
    {
        _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        byte[] small = Frame(4, 1);
        // The body is shortened by the six head bytes, so the whole frame is 20,000 bytes.
        byte[] big = Frame(20_000 - 6, 31, 9);

        server.Send(small);
        // Taking the small frame first makes sure the big one starts in a read of its own.
        Assert.Equal([small], TakeFrames(1));
        // The listed sizes add up to 17,000, so the test relies on SendInPieces also delivering
        // the remaining 3,000 bytes.
        server.SendInPieces(big, [7000, 7000, 3000], pauseMilliseconds: 5);

        Assert.Equal([big], TakeFrames(1));
        Assert.Empty(Router.MQ);
    }

    [Fact]
    public void EmptyBodyFrameIsASixByteArray()
    {
        _net.AddClient();
        _net.Server.Accept().Send(Frame(0, 8));

        Assert.Equal([new byte[] { 0, 0, 0, 0, 0, 8 }], TakeFrames(1));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    public void WakeWithoutAServerAddressGivesUp(string address)
    {
        // Replaces the address set by the context, and must come before AddClient because the
        // connect happens inside that call.
        SocketClient.ipStr = address;

        _net.AddClient();

        AssertConnectErrorLines();
        Assert.True(SocketClient.isSysMsg);
        Assert.False(SocketClient.hasInit);
        // Across these tests ok ends at 1 after a connect, at 0 when the wait ran out with the
        // attempt still pending, and at -1 when the attempt failed.
        Assert.Equal(-1, SocketClient.ok);
    }

    [Fact]
    public void WakeAgainstARefusingServerGivesUpAndNeverRetries()
    {
        _net.Server.Refuse();

        _net.AddClient();
        // The server listens again before time moves on, so a retry would get through and be
        // caught by NoFurtherConnection. Left refusing, it would hide one.
        _net.Server.Resume();
        _net.Clock.Advance(60_000);
        Step(5);

        AssertConnectErrorLines();
        Assert.True(SocketClient.isSysMsg);
        Assert.Equal(0, SocketClient.tryReconnectCnt);
        Assert.True(_net.Server.NoFurtherConnection());
    }

    [Fact]
    public void ConnectWhoseWaitRunsOutLeavesTheAttemptPending()
    {
        using var silent = new SilentListener();
        SocketClient.port = silent.Port;
        // Limits the real time spent waiting to 30 ms, while the clock still records the 500 ms
        // the client asked for.
        _net.Clock.RealWaitCapMilliseconds = 30;

        _net.AddClient();

        Assert.Equal([500], _net.Clock.ConnectWaits);
        Assert.Equal(0, SocketClient.ok);
        Assert.Contains("连接服务器失败", _net.Lines);
        // Running out of time is not treated as a connect error: only the general failure line is
        // logged, and the socket with its pending attempt is left in place.
        Assert.DoesNotContain("连接服务器时出现错误", _net.Lines);
        Assert.NotNull(SocketClient._socket);
        Assert.False(SocketClient.hasInit);
        Assert.True(SocketClient.isSysMsg);
    }

    [Fact]
    public void FailedSendReconnectsAndSendsTheReconnectFrameFirst()
    {
        SocketClient client = _net.AddClient();
        ServerConnection first = _net.Server.Accept();
        BreakSends(client, first);

        // One frame is enough, because no earlier attempt exists whose retry wait would have to
        // pass first.
        Step();

        ServerConnection second = _net.Server.Accept();
        Assert.Equal(ReconnectFrame, second.Read(6));
        Assert.Equal(1, SocketClient.tryReconnectCnt);
        Assert.True(SocketClient.hasInit);
        Assert.False(SocketClient.needReconnect);
        Assert.False(SocketClient.isReconnecting);
        byte[] frame = Frame(3, 12);
        client.SendObject(frame);
        Assert.Equal(frame, second.Read(frame.Length));
        // Frames handed over while the connection was breaking are not sent again on the new one.
        Assert.Equal(0, second.Unread());
    }

    [Fact]
    public void ReconnectAttemptsWaitBetweenThemAndGiveUpAfterTheEighth()
    {
        SocketClient client = _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        BreakSends(client, server);
        // Refusing starts only after the first connection is broken, so the client has been
        // connected once and the attempts below fail.
        _net.Server.Refuse();

        // One pass covers one attempt: a frame makes it, the wait runs out, and a later frame sets
        // needReconnect again, which the first Step of the next pass acts on.
        for (int attempt = 1; attempt <= 8; attempt++)
        {
            long startedAt = _net.Clock.Now;
            Step();
            Assert.Equal(attempt, SocketClient.tryReconnectCnt);
            // The wait is measured from the start of the attempt, so the time stamp must equal the
            // clock before the step.
            Assert.Equal(startedAt, SocketClient.lastReconnectTime);
            Assert.True(SocketClient.isReconnecting);
            Assert.False(SocketClient.needReconnect);

            // Frames handed over in the wait are dropped without a word.
            int lines = _net.Lines.Count;
            client.SendObject(Frame(1));
            Assert.Equal(lines, _net.Lines.Count);
            if (attempt == 8)
            {
                // The wait after the eighth attempt is not played through, since giving up depends
                // on the count and not on the clock.
                break;
            }

            _net.Clock.Advance(3665);
            Step();
            Assert.True(SocketClient.isReconnecting); // 3665 ms is not yet more than the wait

            // The comparison is strict: at 3665 ms the client still waits, at 3666 ms the next
            // attempt is due.
            _net.Clock.Advance(1);
            Step();
            Assert.True(SocketClient.needReconnect);
            Assert.False(SocketClient.isReconnecting);
            lines = _net.Lines.Count;
            client.SendObject(Frame(1)); // dropped while the attempt is due
            Assert.Equal(lines, _net.Lines.Count);
        }

        // The frame after the eighth attempt gives up, whatever the time.
        Step();

        Assert.Contains("重连次数过多 ", _net.Lines);
        Assert.True(SocketClient.isSysMsg);
        Assert.False(SocketClient.hasInit);
        Assert.False(SocketClient.needReconnect);
        Assert.False(SocketClient.isReconnecting);
        Assert.Equal(0, SocketClient.tryReconnectCnt);

        // With the server accepting again and a minute gone by, a client that had not really given
        // up would connect here.
        _net.Server.Resume();
        _net.Clock.Advance(60_000);
        Step(3);
        Assert.True(_net.Server.NoFurtherConnection());
    }

    [Fact]
    public void GiveUpCountsAttemptsNotFailuresAndKeepsTheSocketOpen()
    {
        SocketClient client = _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        // Set by hand while the connection is healthy: the next frame gives up because of the
        // count alone, though no send or receive has failed.
        SocketClient.tryReconnectCnt = 8;

        Step();

        Assert.True(SocketClient.isSysMsg);
        Assert.Equal(0, SocketClient.tryReconnectCnt);
        byte[] frame = Frame(5, 20);
        // Giving up only raises the message flag and clears the count. The socket stays usable in
        // both directions, which the rest of the test shows.
        server.Send(frame);
        Assert.Equal([frame], TakeFrames(1));
        client.SendObject(frame);
        Assert.Equal(frame, server.Read(frame.Length));
    }

    [Fact]
    public void SendToAServerThatStopsReadingTimesOutAndMarksAReconnect()
    {
        // A plain socket stands in for the game server, so that nothing on the accepting side
        // reads and the send buffers can fill up.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        SocketClient.port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        SocketClient client = _net.AddClient();
        using Socket neverReads = listener.Accept();
        byte[] frame = Frame(1 << 20);

        // Once the socket buffers are full a send blocks; after its second it fails.
        for (int i = 0; i < 200 && !SocketClient.needReconnect; i++)
        {
            client.SendObject(frame);
        }

        Assert.True(SocketClient.needReconnect);
        // A send that times out leads to a reconnect without an error line.
        Assert.Empty(_net.Errors);
    }

    [Theory]
    // Both routine: an error line would fail a --frames run.
    [InlineData(false, "closed the connection", LogLevel.Info)]
    [InlineData(true, "receiving failed (ConnectionReset)", LogLevel.Info)]
    public void ServerEndingTheConnectionReconnectsOnTheNextFrame(bool reset, string reason, LogLevel level)
    {
        _net.AddClient();
        ServerConnection first = _net.Server.Accept();
        if (reset)
        {
            // Abort resets the connection, so the pending receive fails with ConnectionReset.
            // Close ends it in order, and the client sees the end of the stream instead.
            first.Abort();
        }
        else
        {
            first.Close();
        }

        ServerConnection second = StepUntilAccepted();

        Assert.Equal(ReconnectFrame, second.Read(6));
        Assert.Equal(1, SocketClient.tryReconnectCnt);
        Assert.Contains(level == LogLevel.Error ? _net.Errors : _net.Infos, line => line.Contains(reason, StringComparison.Ordinal));
        // The reason must appear at the expected level only, so the list for the other level is
        // searched too.
        Assert.DoesNotContain(level == LogLevel.Error ? _net.Infos : _net.Errors, line => line.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void ServerThatAcceptsAndClosesGetsAtMostOneAttemptPerRetryWait()
    {
        _net.AddClient();
        _net.Server.Accept().Close();
        // This first reconnect comes without a wait, as there was no earlier attempt to measure
        // from.
        ServerConnection second = StepUntilAccepted();
        Assert.Equal(1, SocketClient.tryReconnectCnt);
        second.Close();

        // The second loss comes right after the attempt: it waits out the retry wait from that attempt.
        Assert.True(WaitUntil(() =>
        {
            Step();
            return SocketClient.isReconnecting;
        }));
        Assert.Equal(2, _net.Infos.Count(line => line.Contains("closed the connection", StringComparison.Ordinal)));
        // The manual clock stands still, so twenty more frames must not bring the attempt forward.
        Step(20);
        Assert.Equal(1, SocketClient.tryReconnectCnt);
        _net.Clock.Advance(3665);
        Step(3);
        Assert.Equal(1, SocketClient.tryReconnectCnt);
        Assert.True(_net.Server.NoFurtherConnection(50));

        _net.Clock.Advance(1);
        // Two frames are needed: the first finds the wait over and sets needReconnect, the second
        // makes the attempt.
        Step(2);

        Assert.Equal(2, SocketClient.tryReconnectCnt);
        Assert.Equal(ReconnectFrame, _net.Server.Accept().Read(6));
        Assert.Empty(_net.Errors);
    }

    [Fact]
    public void NegativeHeadArrivingByteByByteIsLoggedWithTheLengthOnTheWire()
    {
        _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        // This frame has passed through the client before the bad head arrives. If the length were
        // taken from a head that is not yet complete, bytes left from it could be reported
        // instead.
        byte[] good = Frame(10, 9);
        server.Send(good);
        Assert.Equal([good], TakeFrames(1));

        server.SendInPieces([0xFF, 0xFF, 0xFF, 0xFF, 0, 1], Enumerable.Repeat(1, 6), pauseMilliseconds: 5);

        Assert.True(WaitUntil(() => _net.Errors.Any(line => line.Contains("frame head", StringComparison.Ordinal))));
        // FF FF FF FF read as a signed big-endian number is -1.
        Assert.Contains(_net.Errors, line => line.Contains("announces -1 body bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void FirstReceiveThatEndsAtOnceIsCutOffTheMainThread()
    {
        byte[][] frames = [Frame(4, 1), Frame(5, 2)];
        int mainThread = Environment.CurrentManagedThreadId;
        // The frames are in the socket before the first receive starts, so it ends inside the call.
        SocketClient.Clock = new DataFirstClock(_net.Server, frames.SelectMany(frame => frame).ToArray());
        var cutOn = new List<int>();
        void OnLine(Velmora.Engine.Core.LogLevel level, string line)
        {
            // The line is written by the code that cuts frames apart, so the thread seen here is
            // the one doing the cutting.
            if (line.EndsWith("发现粘包! ", StringComparison.Ordinal))
            {
                // The handler may run on a different thread from the test, which reads the list
                // later under the same lock.
                lock (cutOn)
                {
                    cutOn.Add(Environment.CurrentManagedThreadId);
                }
            }
        }

        Velmora.Engine.Core.EngineLog.LineWritten += OnLine;
        try
        {
            _net.AddClient();
            Assert.Equal(frames, TakeFrames(2));
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting lines from later
            // tests.
            Velmora.Engine.Core.EngineLog.LineWritten -= OnLine;
        }

        lock (cutOn)
        {
            // Two frames in one read give one such line, and it must not come from the thread that
            // called AddClient.
            Assert.NotEqual(mainThread, Assert.Single(cutOn));
        }
    }

    /// <summary>
    /// The second head announces 0x0009FFF2, which is 655,346 body bytes, or 655,352 with the six
    /// head bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0, 1 })]
    [InlineData(new byte[] { 0x00, 0x09, 0xFF, 0xF2, 0, 1 })] // one byte more than the buffer holds
    public void UnreceivableHeadKeepsEarlierFramesAndReconnects(byte[] head)
    {
        _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        byte[] good = Frame(3, 9);

        // The good frame, the bad head and three stray bytes go out together, so the client must
        // queue what came before the head and drop what follows it.
        server.Send([.. good, .. head, 1, 2, 3]);

        Assert.Equal([good], TakeFrames(1));
        ServerConnection second = StepUntilAccepted();
        Assert.Equal(ReconnectFrame, second.Read(6));
        Assert.Contains(_net.Errors, line => line.Contains("frame head", StringComparison.Ordinal));
        byte[] next = Frame(2, 10);
        // A frame on the new connection must be read from its own first byte, with nothing of the
        // rejected data in front of it.
        second.Send(next);
        Assert.Equal([next], TakeFrames(1));
    }

    [Fact]
    public void ReplacedSocketsCompletionTouchesNothing()
    {
        SocketClient client = _net.AddClient();
        ServerConnection first = _net.Server.Accept();
        first.Send(Frame(100)[..40]); // an incomplete frame stays in the buffer
        // A partial frame leaves no visible sign to poll for, so the test gives its 40 of 106
        // bytes a moment to arrive.
        Thread.Sleep(50);

        // Called directly while the first connection is still open, so the socket is replaced
        // without a loss or a counted attempt.
        Assert.True(client.Init());
        ServerConnection second = _net.Server.Accept();
        byte[] frame = Frame(7, 2, 5);
        second.Send(frame);

        // Had the 40 old bytes been kept, these 13 would have been taken as part of the unfinished
        // body and no frame would have arrived.
        Assert.Equal([frame], TakeFrames(1));
        Assert.True(first.WaitForEnd());
        Step(3); // the old socket's end is no lost connection
        Assert.Equal(0, SocketClient.tryReconnectCnt);
        Assert.True(_net.Server.NoFurtherConnection());
    }

    [Fact]
    public void ConnectWaitsForEveryRunningCompletionOfTheOldChain()
    {
        _net.AddClient();
        _net.Server.Accept();
        // Kept in a local so that the same chain can still be checked after it has been detached.
        SocketClient.ReceiveChain chain = SocketClient.CurrentChain!;

        // The receive that one completion starts completes on another thread before the first has left.
        Assert.True(SocketClient.EnterChain(chain));
        // Running is now 2 and drops to 1 with the next line, which leaves one completion that the
        // detach has to wait for.
        Assert.True(SocketClient.EnterChain(chain));
        SocketClient.LeaveChain(chain);
        // The detach blocks until the last completion has left, and this thread has to make that
        // happen, so it runs on another. As a background thread it can't keep the process alive if
        // it hangs.
        var detach = new Thread(SocketClient.DetachReceiveChain) { IsBackground = true };
        detach.Start();

        Assert.False(detach.Join(200), "the buffer was handed on while a completion still cut frames in it");
        SocketClient.LeaveChain(chain);
        Assert.True(detach.Join(5000));
        // A detached chain turns completions away and doesn't count them, so Running stays at 0
        // and no LeaveChain is owed.
        Assert.False(SocketClient.EnterChain(chain));
        Assert.Equal(0, chain.Running);
    }

    [Fact]
    public void CloseShutsTheSocketAndNoReconnectFollows()
    {
        SocketClient client = _net.AddClient();
        ServerConnection server = _net.Server.Accept();

        client.Close();

        Assert.Contains("Socket Closed", _net.Lines);
        Assert.False(SocketClient.hasInit);
        Assert.True(server.WaitForEnd());
        // The client's own close must not be taken for a lost connection on the following frames.
        Step(3);
        Assert.True(_net.Server.NoFurtherConnection());
        Assert.False(SocketClient.needReconnect);
    }

    [Fact]
    public void CloseWithoutASocketIsSwallowed()
    {
        SocketClient.ipStr = "";
        SocketClient client = _net.AddClient();
        SocketClient.hasInit = true;
        // Together with hasInit this forces a state in which Close has no socket to work on.
        SocketClient._socket = null;

        client.Close();

        // A successful Close clears hasInit. That it is still set shows Close ended early, without
        // passing the failure on.
        Assert.True(SocketClient.hasInit);
    }

    [Fact]
    public void SendWithoutASocketGoesToTheCaller()
    {
        SocketClient.ipStr = "";
        SocketClient client = _net.AddClient();
        SocketClient._socket = null;

        // A broken connection is handled by marking a reconnect, but a missing socket is reported
        // to the caller as an exception.
        Assert.Throws<InvalidOperationException>(() => client.SendObject(Frame(1)));
    }

    [Fact]
    public void DestroyingTheBehaviourClosesTheConnection()
    {
        SocketClient client = _net.AddClient();
        ServerConnection server = _net.Server.Accept();

        // Destruction takes effect inside the call, so the closing line can be checked without
        // stepping a frame.
        Velmora.Engine.Scene.SceneObject.DestroyImmediate(client.SceneObject);

        Assert.Contains("Socket Closed", _net.Lines);
        Assert.True(server.WaitForEnd());
    }

    /// <summary>
    /// Breaks the connection and sends until needReconnect is set. It runs no frame itself, so the
    /// caller decides which Step makes the attempt, and the frames sent here are lost.
    /// </summary>
    private static void BreakSends(SocketClient client, ServerConnection server)
    {
        server.Abort();
        // The reset reaches the client at once on loopback; the first send after it fails.
        Assert.True(WaitUntil(() =>
        {
            client.SendObject(Frame(1));
            return SocketClient.needReconnect;
        }));
    }

    /// <summary>
    /// Runs frames until an attempt has been counted, then takes the new connection. The count must
    /// be 0 on entry, or it would go on to Accept after the first frame. The pauses add up to at
    /// least a second, giving the receive time to notice the loss.
    /// </summary>
    private ServerConnection StepUntilAccepted()
    {
        for (int frame = 0; frame < 500; frame++)
        {
            Step();
            if (SocketClient.tryReconnectCnt > 0)
            {
                return _net.Server.Accept();
            }

            Thread.Sleep(2);
        }

        throw new TimeoutException("the connection did not reconnect");
    }

    private void AssertConnectErrorLines()
    {
        IReadOnlyList<string> lines = _net.Lines;
        int error = lines.ToList().IndexOf("连接服务器时出现错误");
        Assert.True(error >= 0, string.Join("\n", lines));
        // The second line must directly follow the first, so the lookup is by position and not
        // just by content.
        Assert.Equal("SocketClient // 这里直接弹窗告诉用户连不上服务器就行", lines[error + 1]);
    }

    /// <summary>Once the connect has ended, has the server send <paramref name="bytes"/> and waits until they have arrived.</summary>
    private sealed class DataFirstClock(GameServerFixture server, byte[] bytes) : NetClock
    {
        /// <summary>
        /// Runs inside AddClient, after the connect has been started and before the client begins
        /// to receive.
        /// </summary>
        public override bool WaitForConnect(System.Threading.Tasks.Task attempt, int milliseconds)
        {
            // Waits up to 5000 ms instead of the time asked for, so a slow machine doesn't fail
            // the test at this point.
            Assert.True(base.WaitForConnect(attempt, 5000));
            server.Accept().Send(bytes);
            // Available reaches the full length only while nobody is reading, so the first receive
            // will find all the bytes waiting.
            Assert.True(WaitUntil(() => SocketClient._socket!.Available == bytes.Length));
            return true;
        }
    }

    /// <summary>
    /// A loopback port whose accept queue is full, so a further connect is neither accepted nor
    /// refused: the attempt stays pending.
    /// </summary>
    private sealed class SilentListener : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        /// <summary>
        /// Holds the sockets that occupy the queue, including the one still pending, so that they
        /// stay open until Dispose.
        /// </summary>
        private readonly List<Socket> _fillers = new();

        public SilentListener()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Asks for the smallest backlog. How many connects still complete depends on the
            // platform, which is why the queue is filled by trial.
            _listener.Listen(0);
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
            // Fill the queue until a connect no longer completes.
            for (int i = 0; i < 8; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                _fillers.Add(filler);
                // False means the connect neither completed nor failed within 100 ms: the queue is
                // full and the listener is ready for the test.
                if (!filler.ConnectAsync(IPAddress.Loopback, Port).Wait(100))
                {
                    return;
                }
            }

            // Without a full queue the client's connect would succeed, so the setup stops here
            // rather than let the test check the wrong case.
            throw new InvalidOperationException("the accept queue never filled");
        }

        public int Port { get; }

        public void Dispose()
        {
            foreach (Socket filler in _fillers)
            {
                filler.Dispose();
            }

            _listener.Dispose();
        }
    }
}
