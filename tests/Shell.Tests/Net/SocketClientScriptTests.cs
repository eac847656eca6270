/*
 * Lets a Lua script do the whole client side: set the address, add the connection, build a command
 * and send it framed. The test server then compares the bytes with the same command serialized
 * from C#.
 */
using Velmora.Scripting;
using Velmora.Shell.Launcher;
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Net;

public sealed class SocketClientScriptTests : IDisposable
{
    private readonly NetTestContext _net = new();
    private readonly LuaEnv _lua = SharedLuaState.Create();

    public void Dispose()
    {
        // Network state is reset while the Lua state still exists.
        _net.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void ScriptConnectsAndSendsAFramedCommand()
    {
        // The port is filled in when the test runs; address and port must be set before
        // AddComponent, which connects inside the call.
        _lua.DoString($$"""
            clr.SocketClient.ipStr = "127.0.0.1"
            clr.SocketClient.port = {{_net.Server.Port}}
            clr.SceneObject("network"):AddComponent(clr.SocketClient)
            local cmd = clr.Login_RoleCmd()
            cmd.Kid = "kid-1"
            clr.SocketClient.instance:SendObject(clr.CmdFactory.CmdSerializeToByteArrWithHead(clr.MsgCode.LoginRoleCmd, cmd))
            """, "send");

        ServerConnection server = _net.Server.Accept();
        byte[] expected = CmdFactory.CmdSerializeToByteArrWithHead(MsgCode.LoginRoleCmd, new Login_RoleCmd { Kid = "kid-1" });
        Assert.Equal(expected, server.Read(expected.Length));
        Assert.True(SocketClient.hasInit);
    }
}
