using Velmora.Engine.Assets;

namespace Velmora.Shell.Launcher;

/// <summary>The shell's own Lua modules, offered as the built-in text resources "cs_coroutine.lua" and "util.lua".</summary>
public static class BuiltinModules
{
    /// <summary>The resource names, in registration order.</summary>
    public static readonly IReadOnlyList<string> Names = ["cs_coroutine.lua", "util.lua"];

    private const string ResourcePrefix = "Velmora.Shell.Lua.";

    /// <summary>Registers (again) both modules into the engine's built-in resources.</summary>
    public static void Register()
    {
        foreach (string name in Names)
        {
            BuiltinResources.Register(name, ReadResource(ResourcePrefix + name));
        }
    }

    private static byte[] ReadResource(string name)
    {
        using Stream stream = typeof(BuiltinModules).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"missing embedded resource {name}");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
