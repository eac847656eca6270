using System.Globalization;
using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Settings of the build (update server address, folders, SDK IDs, keys) read from
/// "velmora.settings.json" files, with environment-variable overrides "VELMORA_" + key. The app
/// and the bundler read them the same way. There are no built-in values, and nothing here logs
/// a value: some settings are secrets.
/// </summary>
public static class SettingsFiles
{
    public const string FileName = "velmora.settings.json";

    /// <summary>Environment variable naming one settings file to read instead of the usual places.</summary>
    public const string FileVariable = "VELMORA_SETTINGS";

    public const string EnvironmentPrefix = "VELMORA_";

    private static readonly object Gate = new();
    private static Dictionary<string, string>? _fromFiles;

    /// <summary>
    /// The setting <paramref name="key"/>: the environment variable "VELMORA_" + key when set and not
    /// empty, else the last settings file that has it, else null.
    /// </summary>
    public static string? Get(string key)
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentPrefix + key);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }
        lock (Gate)
        {
            return FromFiles().TryGetValue(key, out string? value) ? value : null;
        }
    }

    /// <summary>
    /// Reads the settings files unless they were read already, so that what is wrong in them is
    /// logged now, even when every setting asked for comes from a variable.
    /// </summary>
    public static void ReadNow()
    {
        lock (Gate)
        {
            FromFiles();
        }
    }

    private static Dictionary<string, string> FromFiles() => _fromFiles ??= ReadFiles(SearchedFiles());

    /// <summary>
    /// A path setting (<see cref="Get"/>) with a leading "~/", or "~" alone, meaning the user's
    /// home folder, as in a shell; null when unset.
    /// </summary>
    public static string? GetPath(string key) => Get(key) is { } path ? ExpandHome(path) : null;

    /// <summary><paramref name="path"/> with a leading "~/" or a lone "~" put as the user's home folder.</summary>
    public static string ExpandHome(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path != "~" && !path.StartsWith("~/", StringComparison.Ordinal))
        {
            return path;
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return path.Length == 1 ? home : Path.Combine(home, path[2..]);
    }

    /// <summary>
    /// A whole-number setting from <paramref name="min"/> to <paramref name="max"/>; null when unset.
    /// Anything else is refused with a <see cref="FormatException"/> that names the setting (not its value).
    /// </summary>
    public static long? GetInteger(string key, long min, long max)
    {
        if (Get(key) is not { } text)
        {
            return null;
        }
        if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value) && value >= min && value <= max)
        {
            return value;
        }
        throw new FormatException($"the setting {key} is not a whole number from {min} to {max}");
    }

    /// <summary>The file <see cref="FileVariable"/> names when it does not exist (a mistake, not "no settings"); else null.</summary>
    public static string? MissingNamedFile =>
        Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } named && !File.Exists(named) ? named : null;

    /// <summary>
    /// Files read in order, later ones winning: the one named by VELMORA_SETTINGS alone when it is set;
    /// otherwise the file next to the app, then the user's own in their config folder.
    /// </summary>
    public static IReadOnlyList<string> SearchedFiles()
    {
        string? named = Environment.GetEnvironmentVariable(FileVariable);
        if (!string.IsNullOrEmpty(named))
        {
            return [named];
        }
        string beside = Path.Combine(AppContext.BaseDirectory, FileName);
        return UserFolder is { } user ? [beside, Path.Combine(user, FileName)] : [beside];
    }

    /// <summary>
    /// The user's own Velmora folder in their config folder (~/.config/Velmora on Linux), whether or
    /// not it exists yet; null when the system names no config folder.
    /// </summary>
    public static string? UserFolder
    {
        get
        {
            // Without DoNotVerify a config folder that does not exist yet reads as "", and a path
            // built on it would point into the working folder.
            string config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(config) ? null : Path.Combine(config, "Velmora");
        }
    }

    /// <summary>Forgets what was read, so the next <see cref="Get"/> reads the files again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _fromFiles = null;
        }
    }

    /// <summary>The settings of <paramref name="files"/>, later files winning; unreadable files are logged (never their values) and skipped.</summary>
    public static Dictionary<string, string> ReadFiles(IEnumerable<string> files)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            if (!File.Exists(file))
            {
                continue;
            }
            try
            {
                using JsonDocument document = JsonDocument.Parse(File.ReadAllText(file));
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new JsonException("the settings file is not a JSON object");
                }
                foreach (JsonProperty member in document.RootElement.EnumerateObject())
                {
                    switch (member.Value.ValueKind)
                    {
                        case JsonValueKind.String:
                            settings[member.Name] = member.Value.GetString()!;
                            break;
                        case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                            settings[member.Name] = member.Value.GetRawText();
                            break;
                        default:
                            EngineLog.Error($"settings file {file}: member \"{member.Name}\" is not a text or number; ignored");
                            break;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // The message names the position of the fault, never the values around it.
                EngineLog.Error($"settings file {file} cannot be read and is ignored: {e.GetType().Name}");
            }
        }
        return settings;
    }
}
