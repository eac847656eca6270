using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Assets;

/// <summary>
/// A loaded bundle file: named assets of several kinds, some with sub-assets (a texture's
/// sprites). All assets are read when the bundle loads, so a loaded bundle never fails later.
/// </summary>
public sealed partial class Bundle : EngineObject
{
    // Small reads of the zip's headers come from memory; large asset reads bypass it.
    private const int ReadBufferBytes = 64 * 1024;

    private readonly Dictionary<string, LoadedAsset> _byName;
    private readonly LoadedAsset[] _ordered;
    private readonly string[] _assetNames;

    private Bundle(string name, long release, LoadedAsset[] assets)
        : base(name)
    {
        Release = release;
        _ordered = assets;
        _byName = new Dictionary<string, LoadedAsset>(assets.Length, StringComparer.Ordinal);
        foreach (LoadedAsset asset in assets)
        {
            _byName.Add(asset.Asset.Name, asset);
        }
        _assetNames = [.. assets.Select(a => a.Asset.Name)];
    }

    /// <summary>The release number the bundle was signed with (docs/bundles.md).</summary>
    public long Release { get; }

    /// <summary>The names of the bundle's assets (not sub-assets), sorted ordinally.</summary>
    public string[] AssetNames => (string[])_assetNames.Clone();

    /// <summary>
    /// Loads a bundle file synchronously. A missing, unreadable or malformed file gives null and
    /// one error line in the engine log; no exception escapes.
    /// </summary>
    public static Bundle? LoadFromFile(string path) => Load(path);

    /// <summary>Starts loading a bundle file on a worker thread; the request reports done, then holds the bundle or null.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path) => new(Task.Run(() => Load(path)));

    /// <summary>The asset <paramref name="name"/> when it is of <paramref name="type"/> or a type derived from it; else null.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (name is null || type is null || !_byName.TryGetValue(name, out LoadedAsset? loaded))
        {
            return null;
        }
        return type.IsInstanceOfType(loaded.Asset) ? loaded.Asset : null;
    }

    /// <inheritdoc cref="LoadAsset(string, Type)"/>
    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset <paramref name="name"/> followed by its sub-assets in their declared order, keeping
    /// only those of <paramref name="type"/> (or derived): a texture's sprites for Sprite, the texture
    /// and its sprites for EngineObject. Empty when there is no such asset.
    /// </summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type)
    {
        if (name is null || type is null || !_byName.TryGetValue(name, out LoadedAsset? loaded))
        {
            return [];
        }
        var result = new List<EngineObject>(1 + loaded.SubAssets.Length);
        AddMatching(loaded, type, result);
        return [.. result];
    }

    /// <summary>Every asset and sub-asset of <paramref name="type"/> (or derived): assets by name, each followed by its sub-assets.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        if (type is null)
        {
            return [];
        }
        var result = new List<EngineObject>();
        foreach (LoadedAsset loaded in _ordered)
        {
            AddMatching(loaded, type, result);
        }
        return [.. result];
    }

    private static void AddMatching(LoadedAsset loaded, Type type, List<EngineObject> result)
    {
        if (type.IsInstanceOfType(loaded.Asset))
        {
            result.Add(loaded.Asset);
        }
        foreach (EngineObject sub in loaded.SubAssets)
        {
            if (type.IsInstanceOfType(sub))
            {
                result.Add(sub);
            }
        }
    }

    private static Bundle? Load(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error("Bundle load failed: no path given");
            return null;
        }
        try
        {
            if (!File.Exists(path))
            {
                EngineLog.Error($"Bundle load failed: \"{LogText.Escape(path)}\": file not found");
                return null;
            }
            // A bundle is loaded as the name of its file; only the data folder holds downloads,
            // so only there does a lower release than one already accepted mean a rollback.
            string name = Path.GetFileName(path);
            bool downloaded = BundleReleases.IsInDataFolder(path);
            long lowestRelease = downloaded ? BundleReleases.Highest(name) : 0;
            Bundle bundle;
            // A regular file only (a FIFO or a device in its place is refused, never read from);
            // entries are read from disk one at a time, never the whole file into memory.
            using (FileStream file = SafeFiles.OpenRead(path, BundleFormat.MaxFileBytes))
            using (var buffered = new BufferedStream(file, ReadBufferBytes))
            {
                bundle = Read(name, buffered, lowestRelease);
            }
            if (downloaded)
            {
                BundleReleases.Accept(name, bundle.Release);
            }
            return bundle;
        }
        catch (Exception e)
        {
            // Any reason (I/O, a broken zip, bad contents) ends the same way: no bundle, one line.
            // The reason may quote an entry name of the archive: escaped, it stays on this line.
            EngineLog.Error($"Bundle load failed: \"{LogText.Escape(path)}\": {LogText.Escape(e.Message)}");
            return null;
        }
    }

    private sealed record LoadedAsset(EngineObject Asset, EngineObject[] SubAssets);
}
