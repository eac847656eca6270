/*
 * Runs Router with its methods replaced from Lua through hotfix, to show that scripts receive
 * frames with usable arguments and can feed values back. Each test installs its Lua functions
 * first, then adds a router, and lets Step or StepUntil run the drain that calls them. The
 * functions write to the Lua table received, which the C# side reads back with DoString.
 */
using Velmora.Scripting;
using Velmora.Shell.Launcher;
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;
using Xunit;
using static Velmora.Shell.Tests.Net.NetTestContext;

namespace Velmora.Shell.Tests.Net;

public sealed class RouterScriptTests : IDisposable
{
    private readonly NetTestContext _net = new();
    private readonly LuaEnv _lua = SharedLuaState.Create();

    /// <summary>
    /// The network context goes first: its Dispose clears the hooks on Router, so they are gone
    /// before the Lua state that they call into is closed.
    /// </summary>
    public void Dispose()
    {
        _net.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void LuaResultHandlerDecodesALoginResultFromTheServer()
    {
        _lua.DoString("""
            received = {}
            hotfix(clr.Router, 'DoResult', function(self, buff, name, len, offset)
                if name == 'LoginRoleResult' then
                    local result = clr.Login_RoleResult.Parser:ParseFrom(buff, offset, len)
                    received[#received + 1] = result.Wu.CatStatus.CatName
                else
                    received[#received + 1] = name .. ':' .. len .. ':' .. offset
                end
            end)
            """, "handler");
        _net.AddRouter();
        _net.AddClient();
        ServerConnection server = _net.Server.Accept();
        var login = new Login_RoleResult
        {
            ErrCode = 0,
            Wu = new WrappedUser { UserId = 7, CatStatus = new CatStatus { CatName = "小橘 Marmalade" } },
            ExpectedGold = 120,
        };

        server.SendFrame(MsgCode.LoginRoleResult, login);
        server.SendFrame(MsgCode.LoginKickoutResult, new Login_KickoutResult { Type = 1 });

        Frames.StepUntil(() => ReceivedCount() == 2);
        Assert.Equal("小橘 Marmalade", _lua.DoString("return received[1]")[0]);
        // The kickout message has one small field, encoded as a tag byte and a value byte, hence
        // length 2; its body starts at 6, behind the head.
        Assert.Equal("LoginKickoutResult:2:6", _lua.DoString("return received[2]")[0]);
        Assert.Empty(_net.Errors);
    }

    [Fact]
    public void LuaHeadReadingHookReturnsTheLengthAndTheName()
    {
        // The first Lua result becomes the length and the second fills the out parameter for the
        // name. Frame(2, 4) is 8 bytes long, so the handler sees 80.
        _lua.DoString("""
            received = {}
            hotfix(clr.Router, {
                DoResultPre = function(self, buff) return buff.Length * 10, 'Patched' end,
                DoResult = function(self, buff, name, len, offset) received[#received + 1] = name .. ':' .. len end,
            })
            """, "handler");
        _net.AddRouter();
        Router.MQ.Enqueue(Frame(2, 4));

        Step();

        Assert.Equal("Patched:80", _lua.DoString("return received[1]")[0]);
    }

    /// <summary>
    /// Lua integers arrive as long, so the unboxing cast must be to long. The table has to exist
    /// before the first call.
    /// </summary>
    private long ReceivedCount() => (long)_lua.DoString("return #received")[0]!;
}
