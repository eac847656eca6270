using System.Net;
using System.Net.Sockets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Shell.Net;

/// <summary>
/// The one TCP connection to the game server: connects when it wakes, cuts received frames into
/// <see cref="Router.MQ"/> on a socket completion thread, sends the frames the scripts hand it,
/// and reconnects after a failed send. All state is static; the scripts set <see cref="ipStr"/>
/// (and <see cref="port"/>) before the behaviour is added.
/// </summary>
public partial class SocketClient : Behaviour
{
    /// <summary>The receive buffer's size; the largest receivable frame fills it.</summary>
    public const int ReceiveBufferSize = 655351;

    /// <summary>Receive and send time-out of every socket, in milliseconds.</summary>
    public const int SocketTimeoutMilliseconds = 1000;

    internal const string ConnectTimedOutLine = "连接服务器失败";
    internal const string ConnectErrorLine = "连接服务器时出现错误";
    internal const string ConnectErrorNoteLine = "SocketClient // 这里直接弹窗告诉用户连不上服务器就行";
    internal const string ConnectedLine = "socket init finish";
    internal const string ClosedLine = "Socket Closed";

    /// <summary>The behaviour, set when it wakes; the scripts send through it.</summary>
    public static SocketClient? instance;

    /// <summary>The game server's address as an IPv4 literal (no name lookup).</summary>
    public static string ipStr = "";

    /// <summary>The game server's TCP port.</summary>
    public static int port = 19998;

    /// <summary>Milliseconds a connect attempt waits.</summary>
    public static int waitTime = 500;

    /// <summary>The current socket.</summary>
    public static Socket? _socket;

#pragma warning disable IDE1006 // the receive state keeps the names the frame contract gives it
    private static readonly byte[] _readBuff = new byte[ReceiveBufferSize];

    // Bytes held at the start of the receive buffer; owned by the current socket's receive chain.
    private static int curPos;
#pragma warning restore IDE1006

    /// <summary>1 after a successful connect, 0 after a connect whose wait ran out, -1 before either.</summary>
    public static int ok = -1;

    /// <summary>True after a successful connect; false after <see cref="Close"/> or the give-up.</summary>
    public static bool hasInit;

    /// <summary>A reconnect attempt is due.</summary>
    public static bool needReconnect;

    /// <summary>A reconnect attempt failed and the retry wait runs.</summary>
    public static bool isReconnecting;

    /// <summary>Reconnect attempts since start-up, since the last give-up, or since a script reset it.</summary>
    public static int tryReconnectCnt;

    /// <summary>Millisecond time stamp of the last reconnect attempt.</summary>
    public static long lastReconnectTime;

    /// <summary>The connection has been given up; the shell never clears it.</summary>
    public static bool isSysMsg;

    /// <summary>The reachability seen when the behaviour woke.</summary>
    public static NetworkReachability lastNetworkModel = NetworkReachability.NotReachable;

    /// <summary>For the scripts; the shell never reads it.</summary>
    public static long uid;

    /// <summary>For the scripts; the shell never reads it.</summary>
    public static bool hasMsg;

    /// <summary>For the scripts; the received-frame queue is <see cref="Router.MQ"/>.</summary>
    public static LinkedList<byte[]> MQ = new();

    /// <summary>For the scripts; the shell never uses it.</summary>
    public static string? Phone { get; set; }

    /// <summary>For the scripts; the shell never uses it.</summary>
    public static string? Token { get; set; }

    /// <summary>The time stamp and connect wait the connection uses; tests replace it.</summary>
    internal static NetClock Clock { get; set; } = NetClock.System;

    /// <summary>The endpoint of <see cref="ipStr"/> (an IP literal) and <see cref="port"/>.</summary>
    public static IPEndPoint GetIPEndPoint() => new(IPAddress.Parse(ipStr), port);

    protected override void Awake()
    {
        instance = this;
        lastNetworkModel = Application.InternetReachability;
        if (!Init())
        {
            isSysMsg = true;
        }
    }

    protected override void Update() => ReconnectStep();

    protected override void OnDestroy() => Close();

    /// <summary>Opens a new connection, closing the current socket first; true on success.</summary>
    public bool Init()
    {
        // The old chain lets go first, so closing its socket cannot fail a completion that still runs.
        DetachReceiveChain();
        CloseQuietly(_socket);
        curPos = 0;
        try
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveTimeout = SocketTimeoutMilliseconds,
                SendTimeout = SocketTimeoutMilliseconds,
            };
            _socket = socket;
            // Spelled out: the schema has a record named Task in the global namespace.
            System.Threading.Tasks.Task attempt = socket.ConnectAsync(GetIPEndPoint());
            if (!Clock.WaitForConnect(attempt, waitTime))
            {
                // The attempt stays pending on the current socket; the next connect closes it.
                ok = 0;
                EngineLog.Info(ConnectTimedOutLine);
                return false;
            }

            // An attempt that ended by failing throws here.
            attempt.GetAwaiter().GetResult();
            StartReceiving(socket);
            hasInit = true;
            needReconnect = false;
            isReconnecting = false;
            ok = 1;
            EngineLog.Info(ConnectedLine);
            return true;
        }
        catch (Exception)
        {
            EngineLog.Error(ConnectErrorLine);
            EngineLog.Error(ConnectErrorNoteLine);
            return false;
        }
    }

    /// <summary>
    /// Sends one whole frame, blocking up to a second. While a reconnect is due or waiting the frame
    /// is dropped silently; a socket error marks a reconnect and loses the frame.
    /// </summary>
    public void SendObject(byte[] obj)
    {
        if (isReconnecting || needReconnect)
        {
            return;
        }

        Socket socket = _socket ?? throw new InvalidOperationException("SocketClient: no socket to send on; the behaviour has not connected yet.");
        try
        {
            SendAll(socket, obj);
        }
        catch (SocketException)
        {
            needReconnect = true;
        }
    }

    /// <summary>Shuts the current socket down and closes it; errors are swallowed.</summary>
    public void Close()
    {
        EngineLog.Info(ClosedLine);
        Socket? socket = _socket;
        // A socket closed on purpose must not look like one the server dropped.
        DetachReceiveChain();
        try
        {
            socket!.Shutdown(SocketShutdown.Both);
            socket.Close();
            hasInit = false;
        }
        catch (Exception)
        {
            // Shut-down fails on a socket that never connected; it is still closed, so it does not leak.
            CloseQuietly(socket);
        }
    }

    /// <summary>Back to the class start-up state, closing the socket (tests call it between cases).</summary>
    internal static void Reset()
    {
        DetachReceiveChain();
        CloseQuietly(_socket);
        _socket = null;
        instance = null;
        curPos = 0;
        ipStr = "";
        port = 19998;
        waitTime = 500;
        ok = -1;
        hasInit = false;
        needReconnect = false;
        isReconnecting = false;
        tryReconnectCnt = 0;
        lastReconnectTime = 0;
        isSysMsg = false;
        lastNetworkModel = NetworkReachability.NotReachable;
        uid = 0;
        hasMsg = false;
        MQ.Clear();
        Phone = null;
        Token = null;
        Clock = NetClock.System;
    }

    private static void SendAll(Socket socket, byte[] frame)
    {
        int sent = 0;
        while (sent < frame.Length)
        {
            sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
        }
    }

    private static void CloseQuietly(Socket? socket)
    {
        if (socket is null)
        {
            return;
        }

        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Not connected, or already closed: closing below is all that matters.
        }

        try
        {
            socket.Close();
        }
        catch (Exception)
        {
            // Nothing more can be done with a socket that fails to close.
        }
    }
}
