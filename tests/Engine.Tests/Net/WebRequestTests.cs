/*
 * Runs WebRequest against a loopback server, a closed port, bad URLs and files on disk, and checks
 * the error, status and body it ends with. Most tests start a request and block in WaitDone until
 * it finishes; one yields the request from a routine and steps the frame loop instead. Each test
 * instance has its own server and temporary folder, released in Dispose.
 */
using System.Collections;
using System.Text;
using Velmora.Engine.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Net;

public sealed class WebRequestTests : EngineTestBase
{
    /// <summary>
    /// Upper limit for both waiting loops, so a request that never ends fails its test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly LoopbackHttpServer _server = new();
    private readonly TempFolder _folder = new();

    public override void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_200_reply_gives_the_body_as_text_and_bytes()
    {
        // The two Chinese characters take three bytes each in UTF-8, so the 10 characters travel
        // as 14 bytes and a wrong decoding would show in Text.
        _server.Serve("/version", "{\"a\":\"汉字\"}");

        WebRequest request = WaitDone(WebRequest.Get(_server.Url("/version")));

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("{\"a\":\"汉字\"}", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"a\":\"汉字\"}"), request.Bytes);
    }

    [Fact]
    public void A_404_reply_is_an_error_with_status_line_and_keeps_the_body()
    {
        // No route is set for this path, so the server's fallback replies. An HTTP error status
        // sets Error but still leaves status and body readable.
        WebRequest request = WaitDone(WebRequest.Get(_server.Url("/missing")));

        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal(LoopbackHttpServer.NotFoundText, request.Text);
    }

    [Fact]
    public void A_refused_connection_is_an_error_with_no_status()
    {
        WebRequest request = WaitDone(WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x"));

        Assert.False(string.IsNullOrEmpty(request.Error));
        // Status 0 means that no HTTP reply arrived at all.
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The first URL has no host between "//" and the port; the second is well formed but has a
    /// scheme the request does not take.
    /// </summary>
    [Theory]
    [InlineData("http://:8080/getVersion", "Invalid URL \"http://:8080/getVersion\".")]
    [InlineData("ftp://127.0.0.1/x", "Unsupported URL scheme \"ftp\".")]
    public void A_url_that_is_not_http_fails_without_touching_the_disk(string url, string error)
    {
        WebRequest request = WaitDone(WebRequest.Get(url));

        Assert.Equal(error, request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_file_path_and_a_file_url_are_read_from_disk()
    {
        // Bytes 250 and 255 never occur in valid UTF-8, so the content survives only if it is not
        // passed through text.
        byte[] content = [0, 1, 2, 250, 255];
        string path = _folder.File("packaged.bin");
        File.WriteAllBytes(path, content);

        WebRequest byPath = WaitDone(WebRequest.Get(path));
        WebRequest byUrl = WaitDone(WebRequest.Get(new Uri(path).AbsoluteUri));
        WebRequest missing = WaitDone(WebRequest.Get(_folder.File("absent.bin")));

        Assert.Null(byPath.Error);
        Assert.Equal(content, byPath.Bytes);
        Assert.Null(byUrl.Error);
        Assert.Equal(content, byUrl.Bytes);
        Assert.NotNull(missing.Error);
        Assert.Empty(missing.Bytes);
    }

    [Fact]
    public void A_routine_that_yields_the_request_resumes_once_it_is_done()
    {
        _server.Serve("/hello", "hello");
        RoutineHost host = RoutineHost.Create();
        string? seen = null;
        host.StartRoutine(Fetch(_server.Url("/hello"), text => seen = text));

        // The steps drive the routine while the short sleeps leave time for the reply to arrive.
        // If the deadline passes, seen is still null and the assertion fails.
        DateTime deadline = DateTime.UtcNow + Patience;
        while (seen is null && DateTime.UtcNow < deadline)
        {
            FrameLoop.Step(0.01);
            Thread.Sleep(1);
        }

        Assert.Equal("hello", seen);
    }

    private static IEnumerator Fetch(string url, Action<string> done)
    {
        WebRequest request = WebRequest.Get(url);
        // The routine must not resume before the request is done, since Text is read straight
        // after.
        yield return request;
        done(request.Text);
    }

    /// <summary>
    /// Polls without stepping the frame loop, so a request has to finish without any frame running.
    /// Returns the same request so that calls can be nested.
    /// </summary>
    private static WebRequest WaitDone(WebRequest request)
    {
        DateTime deadline = DateTime.UtcNow + Patience;
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
        }
        Assert.True(request.IsDone, $"{request.Url} did not finish");
        return request;
    }
}
