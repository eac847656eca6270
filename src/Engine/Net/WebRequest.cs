using System.Text;
using Velmora.Engine.Core;

namespace Velmora.Engine.Net;

/// <summary>
/// An asynchronous GET of an HTTP(S) URL, a file:// URL or a plain file path. Poll
/// <see cref="IsDone"/> from the main thread, or yield the request from a routine.
/// </summary>
public sealed class WebRequest : AsyncOperation
{
    // No cookie jar: a Set-Cookie of one reply must not be sent back with the next request.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseCookies = false });

    private volatile bool _isDone;
    private byte[] _bytes = [];
    private string? _text;

    private WebRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    /// <summary>True once the request has finished, with or without error.</summary>
    public override bool IsDone => _isDone;

    /// <summary>Null on success; otherwise the reason ("HTTP/1.1 404 Not Found", a network error's text).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code; 0 when no reply came, 200 for a file that was read.</summary>
    public long StatusCode { get; private set; }

    /// <summary>The body, also for an HTTP error reply; empty until done.</summary>
    public byte[] Bytes => _isDone ? _bytes : [];

    /// <summary>The body read as UTF-8 (a byte-order mark dropped).</summary>
    public string Text => _isDone ? _text ??= DecodeUtf8(_bytes) : "";

    /// <summary>Starts the GET at once; it completes on a pool thread.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url);
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            _ = request.RunHttpAsync(uri);
        }
        else if (uri is not null && uri.IsFile)
        {
            _ = request.RunFileAsync(uri.LocalPath);
        }
        else if (url.Contains("://", StringComparison.Ordinal))
        {
            // A malformed URL (an empty host, say) must fail as a URL, not be read as a file path.
            request.Finish(0, [], uri is null ? $"Invalid URL \"{url}\"." : $"Unsupported URL scheme \"{uri.Scheme}\".");
        }
        else
        {
            _ = request.RunFileAsync(url);
        }
        return request;
    }

    private async Task RunHttpAsync(Uri uri)
    {
        try
        {
            using HttpResponseMessage response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            int status = (int)response.StatusCode;
            string? error = status >= 400 ? $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd() : null;
            Finish(status, body, error);
        }
        catch (Exception exception)
        {
            Finish(0, [], exception.Message);
        }
    }

    private async Task RunFileAsync(string path)
    {
        try
        {
            byte[] body = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            Finish(200, body, null);
        }
        catch (Exception exception)
        {
            Finish(0, [], exception.Message);
        }
    }

    private void Finish(long status, byte[] body, string? error)
    {
        StatusCode = status;
        _bytes = body;
        Error = error;
        // Published last: the volatile write makes the fields above visible to the polling thread.
        _isDone = true;
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
