using System.Collections.Concurrent;

namespace Velmora.Engine.Assets;

/// <summary>
/// Text resources shipped with the app, looked up by name: those registered in code first,
/// then files of the folder "BuiltinResources" next to the app.
/// </summary>
public static class BuiltinResources
{
    public const string FolderName = "BuiltinResources";

    private static readonly ConcurrentDictionary<string, byte[]> Registered = new(StringComparer.Ordinal);
    private static string? _folderPath;

    /// <summary>The folder searched after the registered resources; defaults to one next to the app.</summary>
    public static string FolderPath
    {
        get => _folderPath ??= Path.Combine(AppContext.BaseDirectory, FolderName);
        set => _folderPath = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Adds or replaces a resource.</summary>
    public static void Register(string name, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Registered[name] = bytes;
    }

    /// <summary>Removes a registered resource; files in the folder are not touched.</summary>
    public static bool Unregister(string name) => Registered.TryRemove(name, out _);

    /// <summary>The resource as a text asset, or null when there is none by that name.</summary>
    public static TextAsset? LoadText(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (Registered.TryGetValue(name, out byte[]? bytes))
        {
            return new TextAsset(name, bytes);
        }
        // A resource name is a plain file name; anything that could walk out of the folder is no resource.
        if (name.IndexOfAny(['/', '\\']) >= 0 || name == "." || name == ".." || Path.IsPathRooted(name))
        {
            return null;
        }
        string path = Path.Combine(FolderPath, name);
        try
        {
            return File.Exists(path) ? new TextAsset(name, File.ReadAllBytes(path)) : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Core.EngineLog.Error($"Built-in resource \"{name}\" could not be read: {exception.Message}");
            return null;
        }
    }
}
