using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Net;
using Velmora.Engine.Scene;

namespace Velmora.Shell.Net;

/// <summary>
/// HTTP, time and JSON helpers for the scripts and the launcher. Holds no state but its one object.
/// </summary>
public class ClientUtils : Behaviour
{
    /// <summary>Prefix of the GET error text, also logged on its own when a GET fails.</summary>
    public const string ConnectErrorPrefix = "连接服务器错误:";

    /// <summary>The errCode member of the GET error result.</summary>
    public const int ConnectErrorCode = -10000;

    private const string FormContentType = "application/x-www-form-urlencoded";

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // One client for the whole process: a client per call would exhaust sockets. No cookie jar:
    // neither post sets a cookie, so one reply's Set-Cookie must not ride along on the next post.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false });

#pragma warning disable IDE1006 // the single object keeps the name the network contract gives it
    private static readonly ClientUtils instance = new();
#pragma warning restore IDE1006

    /// <summary>Source of the current time and the local time zone; tests replace it.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The single object that serves as receiver of the instance operations.</summary>
    public static ClientUtils getInstance() => instance;

    /// <summary>
    /// A routine that GETs <paramref name="url"/> with the engine's HTTP client. When it ends, the box
    /// holds the reply text, or the GET error result when the request failed. A null box is allowed.
    /// </summary>
    public IEnumerator Post2(string url, RefObj<string>? resultRef)
    {
        EngineLog.Info("Post2  ");
        WebRequest request = WebRequest.Get(url);
        yield return request;
        if (request.Error is { } error)
        {
            EngineLog.Info(ConnectErrorPrefix + LogText.Escape(error));
            if (resultRef is not null)
            {
                resultRef.Obj = BuildGetErrorResult(error);
            }
        }
        else if (resultRef is not null)
        {
            resultRef.Obj = request.Text;
        }
        if (resultRef is not null)
        {
            EngineLog.Info(LogText.Escape(resultRef.Obj));
        }
    }

    /// <summary>A new, empty result box.</summary>
    public RefObj<string> getStrRef() => new();

    /// <summary>
    /// Blocking form POST of the pairs of <paramref name="dic"/> in the map's order. Returns the reply
    /// body, also for an HTTP error status; a failure without a reply is thrown.
    /// </summary>
    public static string Post(string url, Dictionary<string, string> dic)
    {
        ArgumentNullException.ThrowIfNull(dic);
        byte[] body = Encoding.UTF8.GetBytes(BuildFormBody(dic));
        using HttpResponseMessage reply = Send(url, body);
        EngineLog.Info(DescribeReply(reply));
        return ReadBody(reply);
    }

    /// <summary>Blocking POST of the text <paramref name="content"/>; every failure, HTTP error statuses included, is thrown.</summary>
    public static string Post(string url, string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        using HttpResponseMessage reply = Send(url, Encoding.UTF8.GetBytes(content));
        // Only error statuses (400 and up) are failures; a 304 or another non-error status is a reply.
        if ((int)reply.StatusCode >= 400)
        {
            throw new HttpRequestException(
                $"Response status code does not indicate success: {(int)reply.StatusCode} ({reply.ReasonPhrase}).", null, reply.StatusCode);
        }
        return ReadBody(reply);
    }

    /// <summary>The millisecond time stamp of now (UTC since 1970), rounded half to even.</summary>
    public static long GetTimeStampLong() => ToMillisecondStamp(Clock.GetUtcNow().UtcDateTime);

    /// <summary>The same value as <see cref="GetTimeStampLong"/>.</summary>
    public static long GetSystemTimeStampLong() => ToMillisecondStamp(Clock.GetUtcNow().UtcDateTime);

    /// <summary>The millisecond time stamp of now as decimal text.</summary>
    public static string GetTimeStampStr() => GetTimeStampLong().ToString(CultureInfo.InvariantCulture);

    /// <summary>The parts of the local short date of a millisecond time stamp; a negative <paramref name="time"/> means now.</summary>
    public static string[] getTimeByStamp2(long time)
    {
        if (time < 0)
        {
            time = GetTimeStampLong();
        }
        return LocalShortDate(time).Split('/');
    }

    /// <summary>The local date of a millisecond time stamp as year年month月day日 (in the culture's part order).</summary>
    public static string getTimebyStamp(long createTime)
    {
        string date = LocalShortDate(createTime);
        string[] parts = date.Split('/');
        if (parts.Length < 3)
        {
            throw new FormatException($"short date \"{date}\" of the current culture has fewer than three parts separated by \"/\"");
        }
        return parts[0] + "年" + parts[1] + "月" + parts[2] + "日";
    }

    /// <summary>Reads a JSON object whose members hold texts; numbers come as their decimal text, null as null.</summary>
    public static Dictionary<string, string?>? parseJsonGeneral(string jsonData)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(jsonData));
        if (!StartTopLevel(ref reader))
        {
            return null;
        }
        Dictionary<string, string?> map = ReadTextMembers(ref reader);
        EndTopLevel(ref reader);
        return map;
    }

    /// <summary>Reads a JSON object whose members are objects holding texts (the shape of the version map).</summary>
    public static Dictionary<string, Dictionary<string, string?>?>? parseJsonSSS(string jsonData)
    {
        // NOTE: a forward-only reader rather than a document: the version map of a whole game is
        // read on every update check, and the check has a time budget.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(jsonData));
        if (!StartTopLevel(ref reader))
        {
            return null;
        }
        var map = new Dictionary<string, Dictionary<string, string?>?>();
        while (Read(ref reader) != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            map[name] = Read(ref reader) switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.StartObject => ReadTextMembers(ref reader),
                JsonTokenType other => throw new JsonException($"member \"{name}\" holds {other}, not an object"),
            };
        }
        EndTopLevel(ref reader);
        return map;
    }

    /// <summary>Length of <paramref name="str"/> in UTF-16 code units; 0 for null.</summary>
    public static int getStrLength(string? str) => str?.Length ?? 0;

    /// <summary>Does nothing; kept for the scripts that call it.</summary>
    public static void resetAll(bool safeMode)
    {
    }

    /// <summary>Has no visible effect; <paramref name="info"/> is not used.</summary>
    public static void PrintDebug(string info)
    {
        StackFrame? caller = new StackTrace(1, true).GetFrame(0);
        _ = caller?.GetFileName();
        _ = caller?.GetFileLineNumber();
    }

    /// <summary>Milliseconds since 1970 UTC, from 100 ns ticks, rounded to nearest with halves to even.</summary>
    internal static long ToMillisecondStamp(DateTime utcNow)
    {
        long ticks = utcNow.Ticks - Epoch.Ticks;
        long whole = Math.DivRem(ticks, TimeSpan.TicksPerMillisecond, out long rest);
        // Work in positive remainders so the rounding is the same on both sides of 1970.
        if (rest < 0)
        {
            rest += TimeSpan.TicksPerMillisecond;
            whole -= 1;
        }
        const long half = TimeSpan.TicksPerMillisecond / 2;
        if (rest > half || (rest == half && (whole & 1) != 0))
        {
            whole += 1;
        }
        return whole;
    }

    /// <summary>The GET error result: compact JSON with errCode and errMsg, non-ASCII text unescaped.</summary>
    internal static string BuildGetErrorResult(string clientError)
    {
        var text = new StringBuilder("{\"errCode\":");
        text.Append(ConnectErrorCode.ToString(CultureInfo.InvariantCulture));
        text.Append(",\"errMsg\":\"");
        AppendJsonEscaped(text, ConnectErrorPrefix + clientError);
        text.Append("\"}");
        return text.ToString();
    }

    /// <summary>
    /// Form body in the map's order, pairs as "key=value" joined with "&amp;". NOTE: nothing is
    /// percent-encoded: the values are the calling script's own, and the servers read the raw form.
    /// </summary>
    internal static string BuildFormBody(Dictionary<string, string> dic)
    {
        var body = new StringBuilder();
        foreach (KeyValuePair<string, string> pair in dic)
        {
            if (body.Length > 0)
            {
                body.Append('&');
            }
            body.Append(pair.Key).Append('=').Append(pair.Value);
        }
        return body.ToString();
    }

    private static HttpResponseMessage Send(string url, byte[] body)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new NotSupportedException($"only http and https URLs can be posted to, not \"{uri.Scheme}\"");
        }
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        content.Headers.ContentLength = body.Length;
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        return Http.Send(request);
    }

    private static string ReadBody(HttpResponseMessage reply)
    {
        using Stream stream = reply.Content.ReadAsStream();
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        return reader.ReadToEnd();
    }

    // Headers stay out of the log: a reply may set cookies or carry tokens.
    private static string DescribeReply(HttpResponseMessage reply) =>
        $"StatusCode: {(int)reply.StatusCode}, ReasonPhrase: '{LogText.Escape(reply.ReasonPhrase)}', Version: {reply.Version}";

    private static string LocalShortDate(long stamp)
    {
        DateTime localEpoch = TimeZoneInfo.ConvertTimeFromUtc(Epoch, Clock.LocalTimeZone);
        long ticks = checked(stamp * TimeSpan.TicksPerMillisecond);
        // The epoch day's offset stays for every date, as the scripts expect.
        return localEpoch.AddTicks(ticks).ToString(CultureInfo.CurrentCulture.DateTimeFormat.ShortDatePattern, CultureInfo.CurrentCulture);
    }

    // Reads the first token: false for the null literal, true at the start of an object.
    private static bool StartTopLevel(ref Utf8JsonReader reader)
    {
        JsonTokenType first = Read(ref reader);
        if (first == JsonTokenType.Null)
        {
            EndTopLevel(ref reader);
            return false;
        }
        if (first != JsonTokenType.StartObject)
        {
            throw new JsonException($"expected a JSON object, found {first}");
        }
        return true;
    }

    // Only white space may follow the top-level value; the reader rejects anything else.
    private static void EndTopLevel(ref Utf8JsonReader reader)
    {
        if (reader.Read())
        {
            throw new JsonException($"unexpected {reader.TokenType} after the JSON value");
        }
    }

    private static JsonTokenType Read(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new JsonException("the JSON text ends too early");

    // Reader positioned on the object's StartObject; leaves it on the matching EndObject.
    private static Dictionary<string, string?> ReadTextMembers(ref Utf8JsonReader reader)
    {
        var map = new Dictionary<string, string?>();
        while (Read(ref reader) != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            map[name] = Read(ref reader) switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Null => null,
                JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                JsonTokenType other => throw new JsonException($"member \"{name}\" holds {other}, not a text"),
            };
        }
        return map;
    }

    private static void AppendJsonEscaped(StringBuilder text, string value)
    {
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (c < 0x20)
                    {
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }
                    break;
            }
        }
    }
}
