using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Shell.Net;

namespace Velmora.Bench.Net;

/// <summary>Puts the engine, the connection and the router back to their start-up state.</summary>
internal static class NetworkState
{
    public static void Reset()
    {
        FrameLoop.Reset();
        SocketClient.Reset();
        Router.MQ.Clear();
        Router.isLoadingScene = false;
        HotPatch.ClearHooks(typeof(Router));
    }
}
