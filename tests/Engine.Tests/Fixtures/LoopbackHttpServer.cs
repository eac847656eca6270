using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Engine.Tests.Fixtures;

/// <summary>
/// A real HTTP server (HttpListener) on a free loopback port. Each path answers with a fixed
/// status and body; unknown paths get 404.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Paths match exactly, including case; serving a path again replaces its reply.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        // The catch filter holds for attempts 0 to 4; on attempt 5 the exception leaves the
        // constructor.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Another process took the port between probe and start; try another.
            }
        }
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; private set; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Serve(string path, string body, int status = 200) => _routes[path] = (status, Encoding.UTF8.GetBytes(body));

    public void Serve(string path, byte[] body, int status = 200) => _routes[path] = (status, body);

    /// <summary>A loopback port on which nothing listens, so connections are refused.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is read back before the probe releases
        // it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync fail, which ServeAsync takes as its signal to
        // return.
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener.
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // AbsolutePath leaves out the query, so "/a?x=1" finds the route "/a".
            string path = context.Request.Url?.AbsolutePath ?? "/";
            (int status, byte[] body) = _routes.TryGetValue(path, out var route) ? route : (404, Encoding.UTF8.GetBytes("no such page"));
            // Status and length travel in the headers, ahead of the body, so both are set before
            // the write.
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            context.Response.Close();
        }
    }
}
