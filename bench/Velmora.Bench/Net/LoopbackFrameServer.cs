/*
 * Serves prebuilt bytes over loopback TCP so that the benchmarks measure receiving, not building,
 * frames. The constructor binds, listens and starts an accept thread, which starts one sender
 * thread per connection. Each sender waits for a whole request, sends the shared burst and waits
 * again. Dispose closes the sockets, which is also how the threads are brought to an end.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Bench.Net;

/// <summary>
/// A loopback game server for the receive benchmarks: every 6-byte request it reads from a
/// connection is answered with one burst, the same prebuilt block of frames each time.
/// </summary>
public sealed class LoopbackFrameServer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly byte[] _burst;
    private readonly List<Socket> _connections = new();

    public LoopbackFrameServer(byte[] burst)
    {
        _burst = burst;
        // Port 0 lets the system pick a free port, which is read back into Port for clients to
        // use.
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(8);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "bench frame server" }.Start();
    }

    public int Port { get; }

    /// <summary>The request that asks for one burst: an empty frame.</summary>
    public static readonly byte[] Request = [0, 0, 0, 0, 0, 0];

    /// <summary><paramref name="count"/> frames with bodies of <paramref name="bodyLength"/> bytes, back to back.</summary>
    public static byte[] Frames(int count, int bodyLength, ushort code = 1, Func<int, byte[]>? body = null)
    {
        // When a body callback is given, the length of the array it returns sets the frame size,
        // not bodyLength.
        byte[] template = body?.Invoke(bodyLength) ?? new byte[bodyLength];
        int frameSize = template.Length + 6;
        byte[] block = new byte[count * frameSize];
        for (int i = 0; i < count; i++)
        {
            Span<byte> frame = block.AsSpan(i * frameSize, frameSize);
            // The head is a big-endian length that counts the body only, then a two-byte code: a
            // 64-byte body makes a 70-byte frame whose length field says 64.
            BinaryPrimitives.WriteInt32BigEndian(frame, template.Length);
            BinaryPrimitives.WriteUInt16BigEndian(frame[4..], code);
            template.CopyTo(frame[6..]);
        }

        return block;
    }

    public void Dispose()
    {
        // Closing the listener makes the blocked Accept throw, and AcceptLoop returns from its
        // catch.
        _listener.Close();
        // The accept thread adds to this list, so both sides take the lock.
        lock (_connections)
        {
            foreach (Socket connection in _connections)
            {
                connection.Close();
            }
        }
    }

    private void AcceptLoop()
    {
        while (true)
        {
            Socket connection;
            try
            {
                connection = _listener.Accept();
            }
            catch (Exception)
            {
                return;
            }

            // Turns off Nagle's algorithm, so the tail of a burst is not held back waiting for an
            // acknowledgement.
            connection.NoDelay = true;
            lock (_connections)
            {
                _connections.Add(connection);
            }

            new Thread(() => Serve(connection)) { IsBackground = true, Name = "bench frame sender" }.Start();
        }
    }

    private void Serve(Socket connection)
    {
        byte[] request = new byte[Request.Length];
        try
        {
            while (true)
            {
                int held = 0;
                // TCP may deliver the six bytes in pieces, so reads add up until the request is
                // full; a read of 0 means the peer has closed. The content is not looked at, only
                // the length.
                while (held < request.Length)
                {
                    int read = connection.Receive(request, held, request.Length - held, SocketFlags.None);
                    if (read == 0)
                    {
                        return;
                    }

                    held += read;
                }

                connection.Send(_burst);
            }
        }
        catch (Exception)
        {
            // The benchmark closed its side.
        }
    }
}
