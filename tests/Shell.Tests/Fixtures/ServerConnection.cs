using System.Net.Sockets;
using Google.Protobuf;
using Velmora.Shell.Net;

namespace Velmora.Shell.Tests.Fixtures;

/// <summary>One accepted connection of the game server fixture.</summary>
public sealed class ServerConnection : IDisposable
{
    private readonly Socket _socket;
    private readonly List<byte> _received = new();
    private int _consumed;
    private bool _ended;

    internal ServerConnection(Socket socket)
    {
        _socket = socket;
        var reader = new Thread(ReadLoop) { IsBackground = true, Name = "game server fixture reader" };
        reader.Start();
    }

    /// <summary>True once the client has closed its side (or the connection broke).</summary>
    public bool Ended
    {
        get
        {
            lock (_received)
            {
                return _ended;
            }
        }
    }

    public void Send(ReadOnlySpan<byte> bytes) => _socket.Send(bytes);

    public void SendFrame(MsgCode code, IMessage message) => Send(CmdFactory.CmdSerializeToByteArrWithHead(code, message));

    /// <summary>Sends <paramref name="bytes"/> in pieces of the given sizes (the last piece takes the rest), pausing between them.</summary>
    public void SendInPieces(byte[] bytes, IEnumerable<int> pieceSizes, int pauseMilliseconds = 2)
    {
        int offset = 0;
        foreach (int size in pieceSizes)
        {
            if (offset >= bytes.Length)
            {
                break;
            }

            int take = Math.Min(size, bytes.Length - offset);
            Send(bytes.AsSpan(offset, take));
            offset += take;
            if (pauseMilliseconds > 0)
            {
                Thread.Sleep(pauseMilliseconds);
            }
        }

        if (offset < bytes.Length)
        {
            Send(bytes.AsSpan(offset));
        }
    }

    /// <summary>The next <paramref name="count"/> bytes the client sent, waiting for them.</summary>
    public byte[] Read(int count, int timeoutMilliseconds = 5000)
    {
        DateTime deadline = DateTime.UtcNow.AddMilliseconds(timeoutMilliseconds);
        lock (_received)
        {
            while (_received.Count - _consumed < count)
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (_ended || left <= TimeSpan.Zero || !Monitor.Wait(_received, left))
                {
                    if (_received.Count - _consumed >= count)
                    {
                        break;
                    }

                    throw new TimeoutException($"the client sent {_received.Count - _consumed} of {count} awaited bytes");
                }
            }

            byte[] bytes = _received.GetRange(_consumed, count).ToArray();
            _consumed += count;
            return bytes;
        }
    }

    /// <summary>Bytes received and not yet read, after waiting a moment for stragglers.</summary>
    public int Unread(int settleMilliseconds = 100)
    {
        Thread.Sleep(settleMilliseconds);
        lock (_received)
        {
            return _received.Count - _consumed;
        }
    }

    /// <summary>Waits until the client has closed its side; false when the time ran out.</summary>
    public bool WaitForEnd(int timeoutMilliseconds = 5000)
    {
        DateTime deadline = DateTime.UtcNow.AddMilliseconds(timeoutMilliseconds);
        lock (_received)
        {
            while (!_ended)
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_received, left))
                {
                    return _ended;
                }
            }

            return true;
        }
    }

    /// <summary>Closes the connection in an orderly way: the client reads end of stream.</summary>
    public void Close()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already broken: closing is enough.
        }

        _socket.Close();
    }

    /// <summary>Resets the connection: the client's next send or pending receive fails.</summary>
    public void Abort()
    {
        _socket.LingerState = new LingerOption(true, 0);
        _socket.Close();
    }

    public void Dispose() => _socket.Dispose();

    private void ReadLoop()
    {
        byte[] buffer = new byte[65536];
        while (true)
        {
            int read;
            try
            {
                read = _socket.Receive(buffer);
            }
            catch (Exception)
            {
                read = 0;
            }

            lock (_received)
            {
                if (read == 0)
                {
                    _ended = true;
                    Monitor.PulseAll(_received);
                    return;
                }

                _received.AddRange(buffer.AsSpan(0, read));
                Monitor.PulseAll(_received);
            }
        }
    }
}
