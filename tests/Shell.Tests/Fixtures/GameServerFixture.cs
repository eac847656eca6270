using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Shell.Tests.Fixtures;

/// <summary>
/// A real game server on a loopback TCP port: accepts connections, records what each one receives,
/// and sends frames whole, in pieces, or a byte at a time. It can stop listening (connects are then
/// refused) and listen again on the same port.
/// </summary>
public sealed class GameServerFixture : IDisposable
{
    private readonly BlockingCollection<ServerConnection> _accepted = new();
    private readonly List<ServerConnection> _all = new();
    private Socket? _listener;

    public GameServerFixture()
    {
        Listen(0);
        Port = ((IPEndPoint)_listener!.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public const string Address = "127.0.0.1";

    /// <summary>The next connection the server accepted, waiting for it.</summary>
    public ServerConnection Accept(int timeoutMilliseconds = 5000)
    {
        if (!_accepted.TryTake(out ServerConnection? connection, timeoutMilliseconds))
        {
            throw new TimeoutException("no client connected to the game server fixture");
        }

        return connection;
    }

    /// <summary>True when no further connection arrives within the time.</summary>
    public bool NoFurtherConnection(int milliseconds = 200) => !_accepted.TryTake(out _, milliseconds);

    /// <summary>Closes the listening socket: connects to the port are refused until <see cref="Resume"/>.</summary>
    public void Refuse()
    {
        _listener?.Close();
        _listener = null;
    }

    /// <summary>Listens again on the same port.</summary>
    public void Resume() => Listen(Port);

    public void Dispose()
    {
        Refuse();
        lock (_all)
        {
            foreach (ServerConnection connection in _all)
            {
                connection.Dispose();
            }
        }
    }

    private void Listen(int port)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
        listener.Listen(16);
        _listener = listener;
        _ = AcceptLoopAsync(listener);
    }

    private async System.Threading.Tasks.Task AcceptLoopAsync(Socket listener)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }

            client.NoDelay = true;
            var connection = new ServerConnection(client);
            lock (_all)
            {
                _all.Add(connection);
            }

            _accepted.Add(connection);
        }
    }
}
