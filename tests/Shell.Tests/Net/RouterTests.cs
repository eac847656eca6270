/*
 * Tests how Router drains its static queue MQ once per engine frame, reads each frame's head and
 * passes the name, length, body offset and array to a handler. The handler is a delegate in a
 * private static hook field, which SetHook fills by reflection; the constructor installs one that
 * records calls in _handled. Tests enqueue frames directly or send them through a real connection,
 * then call Step to run the drain. Hooks and queue are static, so the context clears them before
 * and after each test.
 */
using System.Reflection;
using Velmora.Engine.Scene;
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;
using Xunit;
using static Velmora.Shell.Tests.Net.NetTestContext;

namespace Velmora.Shell.Tests.Net;

public sealed class RouterTests : IDisposable
{
    private readonly NetTestContext _net = new();
    private readonly List<(string Name, int Length, int Offset, byte[] Frame)> _handled = new();

    /// <summary>
    /// Field initializers run before this body, so the context has already cleared the old hooks
    /// when the recording one is set.
    /// </summary>
    public RouterTests()
    {
        SetHook("__Hotfix0_DoResult", new Action<Router, byte[], string, int, int>((_, frame, name, length, offset) => _handled.Add((name, length, offset, frame))));
    }

    public void Dispose() => _net.Dispose();

    [Fact]
    public void FramesWaitWhileASceneLoadsAndComeInOrderAfter()
    {
        _net.AddRouter();
        byte[][] frames = [Frame(1, 1, 1), Frame(2, 2, 2), Frame(3, 3, 3)];
        Router.isLoadingScene = true;
        foreach (byte[] frame in frames)
        {
            Router.MQ.Enqueue(frame);
        }

        // Three engine frames pass with the flag set; the queue must neither shrink nor reach the
        // handler.
        Step(3);
        Assert.Empty(_handled);
        Assert.Equal(3, Router.MQ.Count);

        Router.isLoadingScene = false;
        Step();

        Assert.Equal(frames, _handled.Select(handled => handled.Frame));
        // Equal contents are not enough: the handler must get the very array that was queued, not
        // a copy.
        Assert.All(_handled.Zip(frames), pair => Assert.Same(pair.Second, pair.First.Frame));
    }

    [Fact]
    public void FrameQueuedDuringTheDrainWaitsForTheNextFrame()
    {
        _net.AddRouter();
        byte[] late = Frame(0, 7);
        // Replaces the recording hook from the constructor. The count check enqueues the late
        // frame only on the first call, so it is added once, while the second frame is still
        // waiting.
        SetHook("__Hotfix0_DoResult", new Action<Router, byte[], string, int, int>((_, frame, name, _, _) =>
        {
            _handled.Add((name, 0, 0, frame));
            if (_handled.Count == 1)
            {
                Router.MQ.Enqueue(late);
            }
        }));
        Router.MQ.Enqueue(Frame(0, 1));
        Router.MQ.Enqueue(Frame(0, 2));

        Step();
        // The first Step handles the two frames queued before it and leaves the late one, so a
        // handler that keeps enqueuing cannot hold up an engine frame for ever.
        Assert.Equal(["LoginRoleResult", "LoginResCmd"], _handled.Select(handled => handled.Name));

        Step();
        Assert.Equal("SystemReconnectResult", _handled[^1].Name);
        Assert.Equal(3, _handled.Count);
    }

    /// <summary>
    /// The code is the big-endian pair at offset 4: 0x2710 is 10000 and has a name, while 0x3039 is
    /// 12345 and has none, so its decimal text is passed. The length is not checked against the
    /// array: 0x012C gives 300 although no body follows, and 0xFFFFFFFE gives -2.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 2, 0, 4, 8, 1 }, "LoginKickoutResult", 2)]
    [InlineData(new byte[] { 0, 0, 0, 0, 0x30, 0x39 }, "12345", 0)]
    [InlineData(new byte[] { 0, 0, 0, 0, 0x27, 0x10 }, "SystemGmCmd", 0)]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0 }, "LoginRoleCmd", 0)]
    [InlineData(new byte[] { 0, 0, 0, 0, 0xFF, 0xFF }, "65535", 0)]
    [InlineData(new byte[] { 0, 0, 0x01, 0x2C, 0, 1 }, "LoginRoleResult", 300)] // the length is passed on as read
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFE, 0, 1 }, "LoginRoleResult", -2)]
    public void HandlerGetsTheCodesNameLengthAndBodyOffset(byte[] frame, string name, int length)
    {
        _net.AddRouter();
        Router.MQ.Enqueue(frame);

        Step();

        var handled = Assert.Single(_handled);
        Assert.Equal((name, length, 6), (handled.Name, handled.Length, handled.Offset));
        Assert.Same(frame, handled.Frame);
    }

    [Fact]
    public void WithoutAHandlerEachFrameIsLoggedAndDropped()
    {
        // Removes the constructor's recording hook so that Router's own DoResult runs.
        SetHook("__Hotfix0_DoResult", null);
        _net.AddRouter();
        Router.MQ.Enqueue(Frame(1));
        Router.MQ.Enqueue(Frame(2));

        Step();

        Assert.Equal(2, _net.Lines.Count(line => line == "doresult"));
        Assert.Empty(Router.MQ);
    }

    [Fact]
    public void HandlerErrorLosesOnlyThatFrame()
    {
        _net.AddRouter();
        SetHook("__Hotfix0_DoResult", new Action<Router, byte[], string, int, int>((_, frame, name, _, _) =>
        {
            if (name == "LoginResCmd")
            {
                throw new InvalidOperationException("handler broke");
            }

            _handled.Add((name, 0, 0, frame));
        }));
        Router.MQ.Enqueue(Frame(0, 1));
        Router.MQ.Enqueue(Frame(0, 2));
        Router.MQ.Enqueue(Frame(0, 3));

        // The exception ends the drain for this engine frame. The frame that caused it has already
        // left the queue, and the third one stays there until the next Step.
        Step();
        Assert.Equal(["LoginRoleResult"], _handled.Select(handled => handled.Name));
        Assert.Contains(_net.Errors, line => line.Contains("handler broke", StringComparison.Ordinal));

        Step();
        Assert.Equal(["LoginRoleResult", "LoginResResult"], _handled.Select(handled => handled.Name));
        Assert.Empty(Router.MQ);
    }

    [Fact]
    public void FramesFromTheConnectionReachTheHandlerInOrder()
    {
        _net.AddRouter();
        _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        // Bodies grow from 0 to 1813 bytes, so pieces of 333 bytes sometimes hold several frames
        // and sometimes only part of one.
        byte[][] frames = Enumerable.Range(0, 50).Select(i => Frame(i * 37, (ushort)(i % 67), i)).ToArray();

        server.SendInPieces(frames.SelectMany(frame => frame).ToArray(), Enumerable.Repeat(333, 1000), pauseMilliseconds: 0);
        Frames.StepUntil(() => _handled.Count == frames.Length);

        Assert.Equal(frames, _handled.Select(handled => handled.Frame));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i * 37), _handled.Select(handled => handled.Length));
    }

    [Fact]
    public void EveryMethodAndTheConstructorCarryAHook()
    {
        var calls = new List<string>();
        // Set before AddRouter, because the constructor runs inside that call.
        SetHook("_c__Hotfix0_ctor", new Action<Router>(_ => calls.Add("ctor")));
        SetHook("__Hotfix0_Update", new Action<Router>(_ => calls.Add("update")));
        SetHook("__Hotfix0_OnDestroy", new Action<Router>(_ => calls.Add("destroy")));
        SetHook("__Hotfix0_wakeUp", new Action(() => calls.Add("wakeUp")));

        Router router = _net.AddRouter();
        Router.MQ.Enqueue(Frame(1));
        Step();
        InvokeWakeUp();
        SceneObject.DestroyImmediate(router.SceneObject);

        // A hook replaces the method's own body, so each call shows up here once, in the order it
        // was made, and the originals leave no trace.
        Assert.Equal(["ctor", "update", "wakeUp", "destroy"], calls);
        Assert.Single(Router.MQ); // the hooked drain did not run
        Assert.DoesNotContain("Router WakeUp called", _net.Lines);
    }

    [Fact]
    public void HeadReadingHookFeedsTheHandler()
    {
        SetHook("__Hotfix0_DoResultPre", new Router.DoResultPreHook((Router _, byte[] frame, out string name) =>
        {
            name = "Patched" + frame.Length;
            return 99;
        }));
        _net.AddRouter();
        Router.MQ.Enqueue(Frame(4));

        Step();

        // Frame(4) is 10 bytes long, hence the name. The hook supplies only name and length; the
        // offset is still 6.
        Assert.Equal(("Patched10", 99, 6), (_handled[0].Name, _handled[0].Length, _handled[0].Offset));
    }

    [Fact]
    public void WakeUpOnlyLogs()
    {
        InvokeWakeUp();

        Assert.Contains("Router WakeUp called", _net.Lines);
    }

    [Fact]
    public void HeaderOffsetIsTheHeadSize() => Assert.Equal(6, Router.MessageHeaderOffset);

    /// <summary>
    /// The method is private and static, so reflection needs both binding flags and no target
    /// object.
    /// </summary>
    private static void InvokeWakeUp() =>
        typeof(Router).GetMethod("wakeUp", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);

    /// <summary>
    /// Passing null takes the hook off again. A field name that does not exist throws, so a renamed
    /// hook fails the test instead of leaving it without effect.
    /// </summary>
    private static void SetHook(string field, Delegate? hook)
    {
        FieldInfo info = typeof(Router).GetField(field, BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingFieldException(nameof(Router), field);
        info.SetValue(null, hook);
    }
}
