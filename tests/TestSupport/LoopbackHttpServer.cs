using System.Collections.Concurrent;
using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.TestSupport;

/// <summary>One request as the loopback server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, long ContentLength, byte[] Body)
{
    /// <summary>The request's headers as they came (for example "Cookie").</summary>
    public NameValueCollection Headers { get; init; } = new();
}

/// <summary>What the loopback server answers to one request.</summary>
public sealed record Reply(int Status, byte[] Body)
{
    /// <summary>Extra response headers (for example "Set-Cookie").</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    public static Reply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// A real HTTP server (HttpListener) on a free loopback port. Routes map a path to a reply; an
/// unknown path gets 404. Every request is recorded.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, Func<ReceivedRequest, Reply>> _routes = new(StringComparer.Ordinal);
    // NOTE: qualified because the protocol schema declares a global type named Task.
    private readonly System.Threading.Tasks.Task _loop;

    public LoopbackHttpServer()
    {
        (_listener, Port) = StartOnFreePort();
        _loop = System.Threading.Tasks.Task.Run(ServeAsync);
    }

    /// <summary>The body of the 404 an unknown path gets.</summary>
    public const string NotFoundText = "not found";

    public int Port { get; }

    /// <summary>Base URL with a trailing "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The URL of <paramref name="path"/> (starting with "/") on this server.</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>Answer <paramref name="path"/> (starting with "/") with a fixed reply.</summary>
    public void Serve(string path, Reply reply) => _routes[path] = _ => reply;

    public void Serve(string path, string text, int status = 200) => Serve(path, Reply.Text(text, status));

    public void Serve(string path, byte[] body, int status = 200) => Serve(path, new Reply(status, body));

    public void Serve(string path, Func<ReceivedRequest, Reply> handler) => _routes[path] = handler;

    public void Remove(string path) => _routes.TryRemove(path, out _);

    /// <summary>A loopback port on which nothing listens (connections are refused).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener's own exception; nothing to report.
        }
    }

    private static (HttpListener, int) StartOnFreePort()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // Another process took the port between probe and start; try another.
                listener.Close();
            }
        }
    }

    private async System.Threading.Tasks.Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = System.Threading.Tasks.Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        try
        {
            using var body = new MemoryStream();
            context.Request.InputStream.CopyTo(body);
            string path = context.Request.Url!.AbsolutePath;
            var received = new ReceivedRequest(
                context.Request.HttpMethod, path, context.Request.ContentType, context.Request.ContentLength64, body.ToArray())
            {
                Headers = new NameValueCollection(context.Request.Headers),
            };
            Requests.Enqueue(received);
            Reply reply = _routes.TryGetValue(path, out var handler) ? handler(received) : Reply.Text(NotFoundText, 404);
            context.Response.StatusCode = reply.Status;
            foreach ((string name, string value) in reply.Headers)
            {
                context.Response.AppendHeader(name, value);
            }
            // A 304 or 204 carries no body by definition.
            if (reply.Status is not (304 or 204))
            {
                context.Response.ContentLength64 = reply.Body.Length;
                context.Response.OutputStream.Write(reply.Body);
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
            // The client went away or the server is stopping.
        }
    }
}
