using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Assets;

/// <summary>
/// The highest release of each bundle name that loaded from the persistent data folder, kept in
/// <see cref="FileName"/> under the engine's folder there (which the update clean-up spares). A
/// downloaded bundle of a lower release is refused, so a server cannot roll a player back to a
/// release with a known hole. Bundles from elsewhere (the packaged files) are the app's own and
/// are neither checked nor recorded.
/// </summary>
internal static class BundleReleases
{
    public const string FileName = "bundle-releases.json";

    // A name and a number per bundle the game has; far more than any game ships.
    private const int MaxFileBytes = 64 * 1024;

    private static readonly object Gate = new();
    private static readonly JsonSerializerOptions FileJsonOptions = new() { WriteIndented = true };

    public static string FilePath => Path.Combine(Application.PersistentDataPath, Application.EngineRuntimeFolderName, FileName);

    /// <summary>True when <paramref name="path"/> lies inside the persistent data folder, where downloads land.</summary>
    public static bool IsInDataFolder(string path)
    {
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath)) + Path.DirectorySeparatorChar;
        // Either case: a false match only applies the check to a bundle that did not need it.
        return Path.GetFullPath(path).StartsWith(folder, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The highest release of <paramref name="name"/> accepted so far; 0 when none was.</summary>
    public static long Highest(string name)
    {
        lock (Gate)
        {
            return ReadAll(logDamage: true).GetValueOrDefault(name);
        }
    }

    /// <summary>Records that <paramref name="name"/> verified and loaded at <paramref name="release"/>; only a higher release is written.</summary>
    public static void Accept(string name, long release)
    {
        lock (Gate)
        {
            // Damage was logged when the same load asked for the highest release.
            Dictionary<string, long> releases = ReadAll(logDamage: false);
            if (releases.TryGetValue(name, out long highest) && highest >= release)
            {
                return;
            }
            releases[name] = release;
            try
            {
                Write(releases);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The bundle is good; only the next rollback check is weaker.
                EngineLog.Error($"Bundle releases file \"{LogText.Escape(FilePath)}\" could not be written: {LogText.Escape(e.Message)}");
            }
        }
    }

    private static Dictionary<string, long> ReadAll(bool logDamage)
    {
        var releases = new Dictionary<string, long>(StringComparer.Ordinal);
        string path = FilePath;
        if (!File.Exists(path))
        {
            return releases;
        }
        try
        {
            byte[] bytes = SafeFiles.ReadAllBytes(path, MaxFileBytes);
            using JsonDocument document = JsonDocument.Parse(bytes);
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                releases[property.Name] = property.Value.GetInt64();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            // Damage here must not stop the game: the releases start afresh and the next accepted bundle writes a whole file.
            if (logDamage)
            {
                EngineLog.Error($"Bundle releases file \"{LogText.Escape(path)}\" is unreadable ({LogText.Escape(e.Message)}); the rollback check starts afresh");
            }
            releases.Clear();
        }
        return releases;
    }

    private static void Write(Dictionary<string, long> releases) =>
        SafeFiles.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(
            releases.OrderBy(r => r.Key, StringComparer.Ordinal).ToDictionary(r => r.Key, r => r.Value), FileJsonOptions));
}
