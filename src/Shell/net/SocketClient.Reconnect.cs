// The per-frame reconnect step: reopens the connection after a failed send or a lost connection.
using Velmora.Engine.Core;

namespace Velmora.Shell.Net;

public partial class SocketClient
{
    /// <summary>Reconnect attempts made before giving up; the frame after the last one gives up, whatever its outcome.</summary>
    public const int ReconnectAttempts = 8;

    /// <summary>Milliseconds after a failed attempt before the next one is due.</summary>
    public const long ReconnectWaitMilliseconds = 3665;

    internal const string GiveUpLine = "重连次数过多 ";

    internal void ReconnectStep()
    {
        if (isSysMsg)
        {
            return;
        }

        if (tryReconnectCnt >= ReconnectAttempts)
        {
            // The socket stays open: frames already flowing still arrive and sends still go out.
            EngineLog.Info(GiveUpLine);
            isSysMsg = true;
            hasInit = false;
            needReconnect = false;
            isReconnecting = false;
            tryReconnectCnt = 0;
            return;
        }

        long now = Clock.NowMilliseconds();
        // A connection that ended under the receive chain (closed by the server, a broken head, a
        // reset) would otherwise go unnoticed until a send fails; reconnect without waiting for one.
        // NOTE: paced like a failed attempt: a server that accepts and closes at once must not use
        // up every attempt within a few frames, so a loss soon after an attempt waits out the
        // retry wait from that attempt.
        if (!needReconnect && !isReconnecting && TakeLostConnection() is { } lost)
        {
            string line = "SocketClient: " + lost.Reason + "; reconnecting";
            if (lost.Routine)
            {
                EngineLog.Info(line);
            }
            else
            {
                EngineLog.Error(line);
            }

            if (now - lastReconnectTime > ReconnectWaitMilliseconds)
            {
                needReconnect = true;
            }
            else
            {
                isReconnecting = true;
            }
        }

        if (isReconnecting)
        {
            if (now - lastReconnectTime > ReconnectWaitMilliseconds)
            {
                // The attempt itself follows on the next frame.
                needReconnect = true;
                isReconnecting = false;
            }

            return;
        }

        if (needReconnect)
        {
            lastReconnectTime = now;
            tryReconnectCnt++;
            needReconnect = false;
            isReconnecting = true;
            if (Init())
            {
                SendReconnectFrame();
            }
        }
    }

    // Straight on the new socket: the frame must go first, and its failure changes no state.
    private static void SendReconnectFrame()
    {
        try
        {
            SendAll(_socket!, CmdFactory.SerializedReconnectCmd());
        }
        catch (Exception exception)
        {
            EngineLog.Error("SocketClient: sending the reconnect frame failed: " + exception.Message);
        }
    }
}
