using System.Collections.Concurrent;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Protocol;

namespace Velmora.Shell.Net;

/// <summary>
/// Brings received frames from the socket completion thread to the scripts: once per engine frame
/// it hands every frame that was waiting to <see cref="DoResult"/>, whose hot-patch hook is the
/// scripts' result handler. Every method and the constructor carry a hot-patch hook.
/// </summary>
public class Router : Behaviour
{
    /// <summary>The received-frame queue: whole frames, each in an array of exactly its size, oldest first.</summary>
    public static readonly ConcurrentQueue<byte[]> MQ = new();

    /// <summary>Set by the scripts while a scene loads; frames wait in the queue until it is cleared.</summary>
    public static bool isLoadingScene;

    /// <summary>Size of the frame head, and so the offset of the body given to the result handler.</summary>
    public static readonly int MessageHeaderOffset = FrameHead.Size;

    internal const string DoResultLine = "doresult";
    internal const string WakeUpLine = "Router WakeUp called";

    /// <summary>Hook shape of <see cref="DoResultPre"/>: the body length and, out, the code's name.</summary>
    public delegate int DoResultPreHook(Router router, byte[] buff, out string msgCodeStr);

    // Set by the scripts through the hot-patch installer, never by the shell.
#pragma warning disable IDE1006 // hot-patch hooks are found by these exact names
    private static Action<Router>? _c__Hotfix0_ctor = null;
    private static Action<Router>? __Hotfix0_Update = null;
    private static Action<Router>? __Hotfix0_OnDestroy = null;
    private static DoResultPreHook? __Hotfix0_DoResultPre = null;
    private static Action<Router, byte[], string, int, int>? __Hotfix0_DoResult = null;
    private static Action? __Hotfix0_wakeUp = null;
#pragma warning restore IDE1006

    public Router()
    {
        if (_c__Hotfix0_ctor is { } hotfix)
        {
            hotfix(this);
            return;
        }
    }

    /// <summary>
    /// Reads a frame's head: returns the body length (signed) and gives the code's member name, or
    /// its digits when the code has no member.
    /// </summary>
    public int DoResultPre(byte[] buff, out string msgCodeStr)
    {
        if (__Hotfix0_DoResultPre is { } hotfix)
        {
            return hotfix(this, buff, out msgCodeStr);
        }

        msgCodeStr = MsgCodeNames.ToText(FrameHead.ReadCode(buff));
        return FrameHead.ReadLength(buff);
    }

    /// <summary>
    /// Handles one frame; the scripts' result handler is this method's hook. Without it the frame is
    /// only logged and dropped.
    /// </summary>
    public void DoResult(byte[] buff, string msgCodeStr, int len, int headOffset)
    {
        if (__Hotfix0_DoResult is { } hotfix)
        {
            hotfix(this, buff, msgCodeStr, len, headOffset);
            return;
        }

        EngineLog.Info(DoResultLine);
    }

    internal static void wakeUp()
    {
        if (__Hotfix0_wakeUp is { } hotfix)
        {
            hotfix();
            return;
        }

        EngineLog.Info(WakeUpLine);
    }

    // The per-frame drain. An exception from a handler ends this frame's drain (the engine logs it):
    // the frame being handled is lost, the frames behind it come on the next frame.
    protected override void Update()
    {
        if (__Hotfix0_Update is { } hotfix)
        {
            hotfix(this);
            return;
        }

        if (isLoadingScene)
        {
            return;
        }

        // Only the frames queued when the frame began: a fast server cannot hold the main thread here.
        int count = MQ.Count;
        for (int i = 0; i < count && MQ.TryDequeue(out byte[]? frame); i++)
        {
            int len = DoResultPre(frame, out string msgCodeStr);
            DoResult(frame, msgCodeStr, len, MessageHeaderOffset);
        }
    }

    protected override void OnDestroy()
    {
        if (__Hotfix0_OnDestroy is { } hotfix)
        {
            hotfix(this);
            return;
        }
    }
}
