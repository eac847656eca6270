/*
 * Measures how fast login results travel from a loopback socket through the router into a handler
 * that parses them. Setup starts the server, clears old network state, installs either the Lua or
 * the C# hook, and only then opens the connection. Each operation requests one burst and steps the
 * frame loop on the calling thread until the handler has counted all of its frames.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Velmora.Bench.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Shell.Launcher;
using Velmora.Shell.Net;

namespace Velmora.Bench.Net;

/// <summary>
/// Frames per second of full login results from a loopback server through the connection and the
/// router to a result handler that decodes each one: the scripts' Lua handler installed as the
/// hook of Router.DoResult, beside the same decoding in a C# hook. Results are per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameReceiveLuaBenchmarks
{
    public const int FramesPerBurst = 2_000;

    /// <summary>
    /// Counts a result only if its cat name is not empty, as the C# hook does, so both handlers
    /// must parse the message and reach the same nested field.
    /// </summary>
    private const string LuaHandler = """
        decoded = 0
        hotfix(clr.Router, 'DoResult', function(self, buff, name, len, offset)
            if name == 'LoginRoleResult' then
                local result = clr.Login_RoleResult.Parser:ParseFrom(buff, offset, len)
                if result.Wu.CatStatus.CatName ~= '' then
                    decoded = decoded + 1
                end
            end
        end)
        """;

    private LoopbackFrameServer _server = null!;
    private LuaEnv? _lua;
    private int _decoded;

    [Params("Lua", "C#")]
    public string Handler { get; set; } = "Lua";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        byte[] body = ProtocolPayloads.FullLoginResult().ToByteArray();
        // The callback ignores the length it is given and returns the one serialized body, so all
        // 2,000 frames are identical.
        _server = new LoopbackFrameServer(LoopbackFrameServer.Frames(FramesPerBurst, body.Length, (ushort)MsgCode.LoginRoleResult, _ => body));

        // This must come before a hook is installed, because the reset clears the hooks on Router.
        NetworkState.Reset();
        if (Handler == "Lua")
        {
            _lua = SharedLuaState.Create();
            _lua.DoString(LuaHandler, "handler");
        }
        else
        {
            // The hook is a non-public static field, hence the reflection; the delegate's type
            // must fit the field or SetValue throws.
            typeof(Router).GetField("__Hotfix0_DoResult", BindingFlags.NonPublic | BindingFlags.Static)!
                .SetValue(null, new Action<Router, byte[], string, int, int>((_, buff, name, len, offset) =>
                {
                    if (name == "LoginRoleResult" && Login_RoleResult.Parser.ParseFrom(buff, offset, len).Wu.CatStatus.CatName.Length > 0)
                    {
                        _decoded++;
                    }
                }));
        }

        // Address and port are static and must be set before the SocketClient component is added,
        // since the connection is expected to be open right after that.
        SocketClient.ipStr = "127.0.0.1";
        SocketClient.port = _server.Port;
        new SceneObject("router").AddComponent<Router>();
        new SceneObject("network").AddComponent<SocketClient>();
        if (!SocketClient.hasInit)
        {
            throw new InvalidOperationException("the connection did not open");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The hooks are cleared while the Lua state that may own one still exists; disposing it
        // comes after.
        NetworkState.Reset();
        _lua?.Dispose();
        _server.Dispose();
    }

    [Benchmark(Description = "login results -> Router -> decoding handler", OperationsPerInvoke = FramesPerBurst)]
    public int DecodeEachLoginResult()
    {
        int decoded = 0;
        _decoded = 0;
        _lua?.Global.Set("decoded", 0L);
        SocketClient.instance!.SendObject(LoopbackFrameServer.Request);
        // Ends only once the counter reaches the burst size, so every frame in the burst has to
        // parse and carry a cat name.
        while (decoded < FramesPerBurst)
        {
            FrameLoop.Step(0);
            decoded = _lua is { } lua ? Convert.ToInt32(lua.Global["decoded"]) : _decoded;
        }

        return decoded;
    }
}
