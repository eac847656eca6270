// The receive chain: completions on a socket completion thread that cut frames into Router.MQ.
using System.Net.Sockets;
using Velmora.Engine.Core;

namespace Velmora.Shell.Net;

public partial class SocketClient
{
    // The current socket's receive chain; replaced by every connect, cleared by a close.
    private static ReceiveChain? _chain;

    /// <summary>
    /// The receive completion: adds the bytes read to the buffer, queues every whole frame and starts
    /// the next read. A completion of a socket that a connect or a close has replaced touches nothing.
    /// </summary>
    public void ReceiveCallback(SocketAsyncEventArgs e)
    {
        var chain = (ReceiveChain)e.UserToken!;
        // A read that completes at once is handled in this loop rather than by recursion.
        while (true)
        {
            if (!EnterChain(chain))
            {
                e.Dispose();
                return;
            }

            ChainEnd end = ChainEnd.None;
            bool pending = false;
            try
            {
                end = Advance(chain, e, out pending);
            }
            catch (Exception exception)
            {
                // An exception must not escape a completion thread: it would end the process.
                EngineLog.Error("SocketClient: receive failed: " + exception.Message);
                end = ChainEnd.ReceiveError;
            }
            finally
            {
                if (end != ChainEnd.None)
                {
                    chain.End = (int)end;
                }

                LeaveChain(chain);
            }

            if (end != ChainEnd.None)
            {
                e.Dispose();
                return;
            }

            if (pending)
            {
                return;
            }
        }
    }

    private void StartReceiving(Socket socket)
    {
        var chain = new ReceiveChain(socket);
        var args = new SocketAsyncEventArgs { UserToken = chain };
        args.Completed += (_, e) => ReceiveCallback(e);
        // The first read may fill the whole buffer.
        args.SetBuffer(_readBuff, 0, _readBuff.Length);
        Volatile.Write(ref _chain, chain);
        if (!socket.ReceiveAsync(args))
        {
            // Data was already there and the read ended on the main thread; the chain belongs on a
            // completion thread, so hand it over.
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.Client.ReceiveCallback(state.Args), (Client: this, Args: args), preferLocal: false);
        }
    }

    private static ChainEnd Advance(ReceiveChain chain, SocketAsyncEventArgs e, out bool pending)
    {
        pending = false;
        if (e.SocketError != SocketError.Success)
        {
            chain.Error = e.SocketError;
            return ChainEnd.ReceiveError;
        }

        int received = e.BytesTransferred;
        if (received == 0)
        {
            return ChainEnd.ClosedByServer;
        }

        curPos += received;
        int nextRead = FrameCutter.Cut(_readBuff, ref curPos, Router.MQ, out int badLength);
        if (nextRead == FrameCutter.BadHead)
        {
            EngineLog.Error("SocketClient: a frame head announces " + badLength + " body bytes (0 to "
                + (ReceiveBufferSize - FrameHead.Size) + " can be received); the connection is dropped");
            return ChainEnd.BadHead;
        }

        e.SetBuffer(curPos, nextRead);
        pending = chain.Socket.ReceiveAsync(e);
        return ChainEnd.None;
    }

    internal static ReceiveChain? CurrentChain => Volatile.Read(ref _chain);

    internal static bool EnterChain(ReceiveChain chain)
    {
        // Announce the completion before checking that its chain is current; a connect does the
        // mirror image, so one of the two always sees the other.
        Interlocked.Increment(ref chain.Running);
        if (ReferenceEquals(Volatile.Read(ref _chain), chain))
        {
            return true;
        }

        Interlocked.Decrement(ref chain.Running);
        return false;
    }

    // A count, not a flag: the receive a completion starts may complete on another thread before
    // the first completion has left, so two of them can be inside at once.
    internal static void LeaveChain(ReceiveChain chain) => Interlocked.Decrement(ref chain.Running);

    // Main thread: after this the old chain's completions touch neither the buffer nor the fill count.
    internal static void DetachReceiveChain()
    {
        ReceiveChain? old = Interlocked.Exchange(ref _chain, null);
        if (old is null)
        {
            return;
        }

        var spin = new SpinWait();
        while (Volatile.Read(ref old.Running) != 0)
        {
            spin.SpinOnce();
        }
    }

    // Main thread: why the current socket's receive chain ended on its own, reported once. A close
    // or a reset by the server is routine (after a kick-out, a server restart, a lost route); the
    // other ends are faults.
    private static (string Reason, bool Routine)? TakeLostConnection()
    {
        ReceiveChain? chain = Volatile.Read(ref _chain);
        if (chain is null || chain.End == (int)ChainEnd.None)
        {
            return null;
        }

        Interlocked.CompareExchange(ref _chain, null, chain);
        return (ChainEnd)chain.End switch
        {
            ChainEnd.ClosedByServer => ("the game server closed the connection", true),
            ChainEnd.ReceiveError when chain.Error == SocketError.ConnectionReset => ("receiving failed (ConnectionReset)", true),
            ChainEnd.BadHead => ("a frame head could not be received", false),
            _ => ("receiving failed (" + chain.Error + ")", false),
        };
    }

    private enum ChainEnd
    {
        None,
        ClosedByServer,
        ReceiveError,
        BadHead,
    }

    internal sealed class ReceiveChain(Socket socket)
    {
        public readonly Socket Socket = socket;

        // Completions of this chain running now.
        public int Running;

        // Written once by the completion thread when the chain ends on its own; read by the main thread.
        public volatile int End;

        public SocketError Error;
    }
}
