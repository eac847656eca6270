/*
 * Checks that FindProblem returns null for usable store settings and otherwise a fixed text naming
 * the faulty one. Each failing row spoils a single value, so the rows do not settle which problem
 * wins when several are present.
 */
using Velmora.Services.Store;

namespace Velmora.Services.Tests.Store;

public sealed class StoreConfigTests
{
    /// <summary>
    /// 18 characters, the exact length FindProblem accepts; the token below has the required 40
    /// and, unlike the ID, may hold capitals.
    /// </summary>
    private const string Id = "abcdefghij01234567";
    private const string Token = "ABCDEFGHIJabcdefghij0123456789KLMNOPQRST";
    private const string Url = "https://api.store.invalid";

    [Theory]
    [InlineData(Id, Token, Url, null)]
    [InlineData(Id, Token, Url + "/", null)]
    [InlineData("", Token, Url, "no client ID is set")]
    [InlineData("ABCDEFGHIJ01234567", Token, Url, "the client ID is not 18 lower-case letters and digits")]
    [InlineData("abc", Token, Url, "the client ID is not 18 lower-case letters and digits")]
    [InlineData(Id, "", Url, "no client token is set")]
    [InlineData(Id, "short", Url, "the client token is not 40 letters and digits")]
    [InlineData(Id, Token, "", "no server URL is set")]
    [InlineData(Id, Token, "http://api.store.invalid", "the server URL is not an https address of scheme and host only")]
    [InlineData(Id, Token, "https://api.store.invalid/path", "the server URL is not an https address of scheme and host only")]
    [InlineData(Id, Token, "https://api.store.invalid?x=1", "the server URL is not an https address of scheme and host only")]
    [InlineData(Id, Token, "api.store.invalid", "the server URL is not an https address of scheme and host only")]
    public void FindProblem_NamesWhatIsWrong_NeverTheValue(string id, string token, string url, string? problem)
    {
        var config = new StoreConfig { ClientId = id, ClientToken = token, ServerUrl = url };
        // The whole text is compared, so a message that quoted the rejected value would fail.
        Assert.Equal(problem, config.FindProblem());
        Assert.DoesNotContain(Token, config.ToString());
    }
}
