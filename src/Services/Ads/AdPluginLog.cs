using Velmora.Engine.Core;

namespace Velmora.Services.Ads;

/// <summary>The ad plug-in's own logger: it writes to the engine log behind its prefix, its debug lines at information level.</summary>
public static class AdPluginLog
{
    public const string Prefix = "[AdPlugin] ";

    public static void Debug(string message) => EngineLog.Info(Prefix + message);
}
