using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Net;

public sealed class ClientUtilsTests : IDisposable
{
    /// <summary>
    /// Read at construction, before a test can replace the culture through UseCulture.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly LogCapture _log = new();

    public ClientUtilsTests()
    {
        // The frame loop is static, so it is reset here as well as in Dispose: a test neither
        // inherits state from another nor leaves any behind.
        FrameLoop.Reset();
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        _log.Dispose();
        ClientUtils.Clock = TimeProvider.System;
        CultureInfo.CurrentCulture = _culture;
    }

    [Fact]
    public void Get_routine_of_404_logs_the_error_and_stores_the_get_error_result()
    {
        using var server = new LoopbackHttpServer();
        var box = new RefObj<string>();

        // Nothing is served at this path, so the server answers 404.
        Frames.RunRoutine(ClientUtils.getInstance().Post2(server.BaseUrl + "getVersionQuondelDebug", box));

        // The status line becomes the error text after a fixed Chinese prefix ("error connecting
        // to server"), and both are wrapped in JSON under errCode -10000. Failure thus reaches the
        // caller as a result in the box, not as an exception.
        string expected = """{"errCode":-10000,"errMsg":"连接服务器错误:HTTP/1.1 404 Not Found"}""";
        Assert.Equal(expected, box.Obj);
        // The order counts: start line, plain error text, then the JSON that was stored.
        Assert.Equal(["Post2  ", "连接服务器错误:HTTP/1.1 404 Not Found", expected], _log.Infos);
    }

    [Fact]
    public void Get_routine_of_a_refused_connection_stores_the_client_error_in_the_result()
    {
        var box = new RefObj<string>();

        // FreePort supplies a port where nothing listens, so the connection is refused and there
        // is no HTTP status to report.
        Frames.RunRoutine(ClientUtils.getInstance().Post2($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x", box));

        using JsonDocument result = JsonDocument.Parse(box.Obj!);
        Assert.Equal(["errCode", "errMsg"], result.RootElement.EnumerateObject().Select(m => m.Name));
        Assert.Equal(-10000, result.RootElement.GetProperty("errCode").GetInt32());
        // The wording of the client error differs between systems, so it is cut out behind the
        // prefix and reused to build the expected texts; only "refused" is required of it.
        string clientError = result.RootElement.GetProperty("errMsg").GetString()!["连接服务器错误:".Length..];
        Assert.Contains("refused", clientError, StringComparison.OrdinalIgnoreCase);
        // Comparing the whole string also fixes key order and the absence of spaces, which the
        // parsed checks above would let through.
        Assert.Equal("{\"errCode\":-10000,\"errMsg\":\"连接服务器错误:" + clientError + "\"}", box.Obj);
        Assert.Equal(["Post2  ", "连接服务器错误:" + clientError, box.Obj!], _log.Infos);
    }

    [Fact]
    public void Get_routine_logs_the_reply_on_one_line_with_its_control_characters_escaped()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/x", "{}\nError: forged\u001b[2J");
        var box = new RefObj<string>();

        Frames.RunRoutine(ClientUtils.getInstance().Post2(server.BaseUrl + "x", box));

        Assert.Equal("{}\nError: forged\u001b[2J", box.Obj);
        Assert.Equal(["Post2  ", "{}\\nError: forged\\u001B[2J"], _log.Infos);
    }

    [Fact]
    public void Get_routine_stores_the_reply_and_sends_nothing_before_it_runs()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/x", "版本 body");
        var box = new RefObj<string>();
        var routine = ClientUtils.getInstance().Post2(server.BaseUrl + "x", box);
        // Gives a request sent too early time to reach the server; without the wait, the empty
        // list could be mere luck.
        Thread.Sleep(50);
        Assert.Empty(server.Requests);
        Assert.Empty(_log.Lines);

        Frames.RunRoutine(routine);

        Assert.Equal("版本 body", box.Obj);
        Assert.Equal(["Post2  ", "版本 body"], _log.Infos);
        // Post2 sends a GET, in spite of its name.
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void Get_routine_with_a_null_box_still_gets_and_logs()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/x", "body");

        Frames.RunRoutine(ClientUtils.getInstance().Post2(server.BaseUrl + "x", null));
        Frames.RunRoutine(ClientUtils.getInstance().Post2(server.BaseUrl + "missing", null));

        Assert.Equal(2, server.Requests.Count);
        // With no box, the reply body and the JSON error result are missing from the log; the
        // start lines and the plain error text remain.
        Assert.Equal(["Post2  ", "Post2  ", "连接服务器错误:HTTP/1.1 404 Not Found"], _log.Infos);
    }

    /// <summary>
    /// Pairs are joined as key=value with "&amp;" and nothing is escaped: the value "x y&amp;z"
    /// goes out as b=x y&amp;z. Encoding is therefore up to the caller.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "1", "b", "x y&z" }, "a=1&b=x y&z")]
    [InlineData(new[] { "b", "2", "a", "1" }, "b=2&a=1")]
    [InlineData(new[] { "k", "%41+b", "名", "猫" }, "k=%41+b&名=猫")] // a value the script encoded itself goes out once, as written
    [InlineData(new string[0], "")]
    public void Post_with_map_sends_the_pairs_as_written_in_map_order(string[] pairs, string expectedBody)
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/form", "ok");
        var dic = new Dictionary<string, string>();
        // The array holds keys and values in turn, so a data row needs an even number of items.
        for (int i = 0; i < pairs.Length; i += 2)
        {
            dic.Add(pairs[i], pairs[i + 1]);
        }

        string reply = ClientUtils.Post(server.BaseUrl + "form", dic);

        Assert.Equal("ok", reply);
        ReceivedRequest request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal(expectedBody, Encoding.UTF8.GetString(request.Body));
        // The length is in UTF-8 bytes, not characters: "k=%41+b&名=猫" has 11 characters but 15
        // bytes, as each Chinese character takes three.
        Assert.Equal(Encoding.UTF8.GetByteCount(expectedBody), request.ContentLength);
    }

    [Fact]
    public void Post_with_map_null_value_sends_empty_value()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/form", "ok");

        ClientUtils.Post(server.BaseUrl + "form", new Dictionary<string, string> { ["a"] = null!, ["b"] = "2" });

        // A null value keeps its key and equals sign instead of dropping the pair or throwing.
        Assert.Equal("a=&b=2", Encoding.UTF8.GetString(Assert.Single(server.Requests).Body));
    }

    [Fact]
    public void Post_with_map_returns_body_of_an_http_error_reply_and_logs_it_without_headers()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/form", "服务器忙", 503);

        // The map overload hands back the body even of a 503; the text overload throws on such a
        // status.
        Assert.Equal("服务器忙", ClientUtils.Post(server.BaseUrl + "form", new Dictionary<string, string> { ["a"] = "1" }));
        string line = Assert.Single(_log.Infos);
        Assert.Contains("503", line);
        Assert.DoesNotContain("Content-Length", line);
    }

    [Fact]
    public void Post_with_text_sends_the_text_and_throws_on_http_error()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/text", "reply 回复");

        // The text is sent untouched, yet still labelled as a form, as the content type below
        // shows.
        Assert.Equal("reply 回复", ClientUtils.Post(server.BaseUrl + "text", "raw a=1&b=x y"));
        ReceivedRequest request = Assert.Single(server.Requests);
        Assert.Equal("raw a=1&b=x y", Encoding.UTF8.GetString(request.Body));
        Assert.Equal("application/x-www-form-urlencoded", request.ContentType);

        Assert.Throws<HttpRequestException>(() => ClientUtils.Post(server.BaseUrl + "missing", "x"));
    }

    [Fact]
    public void A_script_encodes_a_form_value_itself_as_the_scripting_guide_shows()
    {
        using var env = new PersistentDataFixture();
        using var server = new LoopbackHttpServer();
        server.Serve("/form", "ok");

        PersistentDataFixture.Lua($$"""
            local form = clr.generic(clr["System.Collections.Generic.Dictionary`2"], clr["System.String"], clr["System.String"])()
            form:set_Item("name", clr["System.Uri"].EscapeDataString("猫 & 狗"))
            return clr.ClientUtils.Post("{{server.BaseUrl}}form", form)
            """);

        // Space, "&" and the Chinese characters were escaped once, by the script. A second
        // encoding in Post would have turned each "%" into "%25".
        Assert.Equal("name=%E7%8C%AB%20%26%20%E7%8B%97", Encoding.UTF8.GetString(Assert.Single(server.Requests).Body));
    }

    /// <summary>
    /// 304 lies outside the 2xx range but must not throw, so a plain success check such as
    /// EnsureSuccessStatusCode would be too strict here. 204 and 304 carry no body and give an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData(200, "fresh")]
    [InlineData(204, "")]
    [InlineData(304, "")]
    public void Post_with_text_returns_the_body_of_a_non_error_status(int status, string body)
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/text", body, status);

        Assert.Equal(body, ClientUtils.Post(server.BaseUrl + "text", "x"));
    }

    [Theory]
    [InlineData(400)]
    [InlineData(404)]
    [InlineData(500)]
    public void Post_with_text_throws_on_an_error_status(int status)
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/text", "no", status);

        var error = Assert.Throws<HttpRequestException>(() => ClientUtils.Post(server.BaseUrl + "text", "x"));
        // Callers can tell the failures apart by StatusCode as well as by the message text.
        Assert.Equal((System.Net.HttpStatusCode)status, error.StatusCode);
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These names select the branch in the test's switch. A name without its own case falls
    /// through to the default and runs the GET routine.
    /// </summary>
    public static TheoryData<string> Senders => new() { "form post", "text post", "get routine" };

    [Theory]
    [MemberData(nameof(Senders))]
    public void A_cookie_set_by_one_reply_is_not_sent_with_the_next_request(string sender)
    {
        using var server = new LoopbackHttpServer();
        // Path=/ makes the cookie valid for the whole server, so a client that kept cookies would
        // send it back with the second request.
        server.Serve("/x", new Reply(200, Encoding.UTF8.GetBytes("ok")) { Headers = new Dictionary<string, string> { ["Set-Cookie"] = "session=abc; Path=/" } });

        for (int i = 0; i < 2; i++)
        {
            switch (sender)
            {
                case "form post":
                    ClientUtils.Post(server.BaseUrl + "x", new Dictionary<string, string> { ["a"] = "1" });
                    break;
                case "text post":
                    ClientUtils.Post(server.BaseUrl + "x", "a=1");
                    break;
                default:
                    Frames.RunRoutine(ClientUtils.getInstance().Post2(server.BaseUrl + "x", null));
                    break;
            }
        }

        Assert.Equal(2, server.Requests.Count);
        Assert.All(server.Requests, request => Assert.Null(request.Headers["Cookie"]));
    }

    [Fact]
    public void Posts_without_a_reply_or_to_other_schemes_fail_to_the_caller()
    {
        string refused = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x";
        // The map overload tolerates HTTP error replies, but with no reply at all it throws like
        // the text overload.
        Assert.Throws<HttpRequestException>(() => ClientUtils.Post(refused, new Dictionary<string, string>()));
        Assert.Throws<HttpRequestException>(() => ClientUtils.Post(refused, "x"));
        Assert.Throws<NotSupportedException>(() => ClientUtils.Post("ftp://127.0.0.1/x", new Dictionary<string, string>()));
        Assert.Throws<NotSupportedException>(() => ClientUtils.Post("file:///tmp/x", "x"));
    }

    /// <summary>
    /// A tick is 100 ns, so 10,000 make a millisecond. 5,000 ticks are 0.5 ms and go to 0, 15,000
    /// are 1.5 and go to 2, and 25,000 are 2.5 and go back to 2. Negative values mirror this:
    /// -15,000 gives -2.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(4_999L, 0L)]
    [InlineData(5_000L, 0L)] // half goes to the even neighbour
    [InlineData(5_001L, 1L)]
    [InlineData(15_000L, 2L)]
    [InlineData(25_000L, 2L)]
    [InlineData(1_614_902_400_000_0000L, 1_614_902_400_000L)]
    [InlineData(-5_000L, 0L)]
    [InlineData(-15_000L, -2L)]
    [InlineData(-15_001L, -2L)]
    public void Time_stamp_rounds_ticks_to_nearest_millisecond_half_to_even(long ticksSinceEpoch, long expected)
    {
        ClientUtils.Clock = new FixedClock(
            new DateTimeOffset(DateTime.UnixEpoch.Ticks + ticksSinceEpoch, TimeSpan.Zero), FixedClock.Zone(0));

        Assert.Equal(expected, ClientUtils.GetTimeStampLong());
        Assert.Equal(expected, ClientUtils.GetSystemTimeStampLong());
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), ClientUtils.GetTimeStampStr());
    }

    [Fact]
    public void Time_stamp_follows_the_real_clock()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long stamp = ClientUtils.GetTimeStampLong();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The stamp rounds to the nearest millisecond while ToUnixTimeMilliseconds drops the
        // fraction, so the stamp may be one ahead: 10.6 ms reads as 11 against 10.
        Assert.InRange(stamp, before, after + 1);
    }

    /// <summary>
    /// Columns are the short date pattern, zone offset in hours, stamp in milliseconds, expected
    /// parts and expected text. The text puts 年, 月 and 日 after the first three parts whatever they
    /// mean, so "M/d/yyyy" gives 3年5月2021日. A doubled slash yields an empty second part, and the
    /// fourth part is then left out of the text.
    /// </summary>
    public static TheoryData<string, double, long, string[], string> DateCases => new()
    {
        // 2021-03-05 00:00 UTC
        { "yyyy/M/d", 8, 1_614_902_400_000L, ["2021", "3", "5"], "2021年3月5日" },
        { "yyyy/MM/dd", 8, 1_614_902_400_000L, ["2021", "03", "05"], "2021年03月05日" },
        { "M/d/yyyy", 8, 1_614_902_400_000L, ["3", "5", "2021"], "3年5月2021日" },
        // West of UTC the same instant is still the evening before.
        { "yyyy/M/d", -5, 1_614_902_400_000L, ["2021", "3", "4"], "2021年3月4日" },
        { "yyyy/M/d", 8, 0L, ["1970", "1", "1"], "1970年1月1日" },
        { "yyyy/M/d", -5, 0L, ["1969", "12", "31"], "1969年12月31日" },
        { "yyyy//M/d", 0, 0L, ["1970", "", "1", "1"], "1970年月1日" },
    };

    [Theory]
    [MemberData(nameof(DateCases))]
    public void Date_texts_use_the_short_date_pattern_in_the_epoch_offset(
        string pattern, double zoneHours, long stamp, string[] parts, string text)
    {
        UseCulture(pattern);
        // Only the clock's zone matters here, since the instant comes from the stamp.
        ClientUtils.Clock = new FixedClock(DateTimeOffset.UnixEpoch, FixedClock.Zone(zoneHours));

        Assert.Equal(parts, ClientUtils.getTimeByStamp2(stamp));
        Assert.Equal(text, ClientUtils.getTimebyStamp(stamp));
    }

    [Fact]
    public void Negative_stamp_means_now_for_the_parts_but_not_for_the_text()
    {
        UseCulture("yyyy/M/d");
        // 20:00 UTC on 5 March is already 04:00 on the 6th at +8, so the parts can be seen to come
        // from the clock in local time. The text instead takes -1 as one millisecond before the
        // epoch, which at +8 is still the morning of 1 January 1970.
        ClientUtils.Clock = new FixedClock(new DateTimeOffset(2021, 3, 5, 20, 0, 0, TimeSpan.Zero), FixedClock.Zone(8));

        Assert.Equal(["2021", "3", "6"], ClientUtils.getTimeByStamp2(-1));
        Assert.Equal("1970年1月1日", ClientUtils.getTimebyStamp(-1));
    }

    [Fact]
    public void Date_texts_fail_for_stamps_out_of_range_and_cultures_without_slashes()
    {
        UseCulture("yyyy/M/d");
        ClientUtils.Clock = new FixedClock(DateTimeOffset.UnixEpoch, FixedClock.Zone(0));
        // The two limits fail differently. This stamp overflows a long when turned into ticks
        // (times 10,000). The next gives 3,000,000,000,000,000,000 ticks, which fit in a long but
        // lie beyond the last date DateTime can hold.
        Assert.Throws<OverflowException>(() => ClientUtils.getTimebyStamp(long.MaxValue / 1000));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClientUtils.getTimeByStamp2(300_000_000_000_000L));

        UseCulture("dd.MM.yyyy");
        // The date is split at slashes, so a dotted pattern comes back as one part. The text needs
        // three parts and throws.
        Assert.Equal(["05.03.2021"], ClientUtils.getTimeByStamp2(1_614_902_400_000L));
        Assert.Throws<FormatException>(() => ClientUtils.getTimebyStamp(1_614_902_400_000L));
    }

    [Fact]
    public void Json_readers_keep_document_order_and_take_numbers_as_their_text()
    {
        Dictionary<string, string?> general = ClientUtils.parseJsonGeneral("""{"z":"1","a":2,"m":null,"b":true,"n":-3.5}""")!;
        // Comparing the key sequence checks document order, not just content. Numbers and booleans
        // keep their JSON spelling, and null stays null.
        Assert.Equal(["z", "a", "m", "b", "n"], general.Keys);
        Assert.Equal(["1", "2", null, "true", "-3.5"], general.Values);

        var map = ClientUtils.parseJsonSSS("""{"ab_lua":{"md5":"AB","size":12},"x/y":{"size":"7","md5":"cd","extra":false}}""")!;
        Assert.Equal(["ab_lua", "x/y"], map.Keys);
        // A size reads the same whether the map writes it as a number or as a string.
        Assert.Equal("12", map["ab_lua"]!["size"]);
        Assert.Equal("7", map["x/y"]!["size"]);
        Assert.Equal(["size", "md5", "extra"], map["x/y"]!.Keys);
    }

    /// <summary>
    /// Values must be scalars: a nested array or object is rejected, as is a root that is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1]")]
    [InlineData("""{"a":[1]}""")]
    [InlineData("""{"a":{"b":1}}""")]
    public void Json_general_reader_rejects_malformed_or_wrongly_shaped_input(string json)
    {
        // ThrowsAny is needed because System.Text.Json reports syntax errors with a type derived
        // from JsonException, which Throws would not accept.
        Assert.ThrowsAny<JsonException>(() => ClientUtils.parseJsonGeneral(json));
    }

    /// <summary>
    /// Exactly two levels are accepted: "text" in place of the inner object is too shallow, and an
    /// object or array as an inner value is too deep.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":")]
    [InlineData("""{"a":"text"}""")]
    [InlineData("""{"a":{"md5":{"x":1}}}""")]
    [InlineData("""{"a":{"md5":["x"]}}""")]
    public void Json_map_reader_rejects_malformed_or_wrongly_shaped_input(string json)
    {
        Assert.ThrowsAny<JsonException>(() => ClientUtils.parseJsonSSS(json));
    }

    [Fact]
    public void Json_readers_read_the_null_literal_as_no_map()
    {
        // The literal null is valid input and gives a null map, so callers must handle null as
        // well as exceptions.
        Assert.Null(ClientUtils.parseJsonGeneral("null"));
        Assert.Null(ClientUtils.parseJsonSSS(" null "));
    }

    [Theory]
    [InlineData("No connection could be made", """{"errCode":-10000,"errMsg":"连接服务器错误:No connection could be made"}""")]
    [InlineData("say \"hi\"\\\n\u0001", """{"errCode":-10000,"errMsg":"连接服务器错误:say \"hi\"\\\n\u0001"}""")]
    [InlineData("", """{"errCode":-10000,"errMsg":"连接服务器错误:"}""")]
    public void Get_error_result_is_compact_json_with_unescaped_chinese(string clientError, string expected)
    {
        string result = ClientUtils.BuildGetErrorResult(clientError);

        Assert.Equal(expected, result);
        using JsonDocument parsed = JsonDocument.Parse(result);
        Assert.Equal(-10000, parsed.RootElement.GetProperty("errCode").GetInt32());
        Assert.Equal("连接服务器错误:" + clientError, parsed.RootElement.GetProperty("errMsg").GetString());
    }

    [Fact]
    public void Get_error_result_is_38_units_plus_a_plain_client_error()
    {
        // The fixed part is 38 UTF-16 units: 28 up to and including the quote that opens errMsg's
        // value, 8 for the prefix with its colon, and 2 for the closing quote and brace. Escaped
        // characters would add more, hence the plain letters.
        Assert.Equal(38 + 5, ClientUtils.BuildGetErrorResult("abcde").Length);
    }

    [Fact]
    public void Small_operations()
    {
        Assert.Equal(0, ClientUtils.getStrLength(null));
        // Length counts UTF-16 units, so the emoji, a surrogate pair, counts as 2. Null counts as
        // 0.
        Assert.Equal(2, ClientUtils.getStrLength("😺"));
        Assert.Equal(3, ClientUtils.getStrLength("猫a\u00e9"));
        Assert.Same(ClientUtils.getInstance(), ClientUtils.getInstance());
        Assert.Null(ClientUtils.getInstance().getStrRef().Obj);
        // The instance is shared, but each getStrRef call makes a new empty box, so two requests
        // do not write into the same one.
        Assert.NotSame(ClientUtils.getInstance().getStrRef(), ClientUtils.getInstance().getStrRef());
        // These two calls only have to return without throwing.
        ClientUtils.resetAll(true);
        ClientUtils.PrintDebug("ignored");
    }

    private static void UseCulture(string shortDatePattern)
    {
        // InvariantCulture itself is read-only, so a clone is changed. It also keeps "/" as the
        // date separator; a "/" in a pattern prints the culture's own separator, which elsewhere
        // may be a dot.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.DateTimeFormat.ShortDatePattern = shortDatePattern;
        CultureInfo.CurrentCulture = culture;
    }
}
