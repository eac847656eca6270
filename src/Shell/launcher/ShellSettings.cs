using Velmora.Engine.Platform;

namespace Velmora.Shell.Launcher;

/// <summary>
/// The shell's settings of the build (update server address, folders, SDK IDs, trusted keys),
/// read through the engine's <see cref="SettingsFiles"/>: "velmora.settings.json" files with
/// environment-variable overrides "VELMORA_" + key; no built-in values, no value ever logged.
/// </summary>
public static class ShellSettings
{
    public const string FileName = SettingsFiles.FileName;

    /// <summary>Environment variable naming one settings file to read instead of the usual places.</summary>
    public const string FileVariable = SettingsFiles.FileVariable;

    public const string EnvironmentPrefix = SettingsFiles.EnvironmentPrefix;

    public const string ApiIpKey = "API_IP";
    public const string ApiPortKey = "API_PORT";
    public const string PersistentDataPathKey = "PERSISTENT_DATA_PATH";
    public const string PackagedFilesPathKey = "PACKAGED_FILES_PATH";

    /// <summary>Public keys trusted for bundles besides the built-in one, separated by ",".</summary>
    public const string TrustedKeysKey = "TRUSTED_KEYS";

    /// <inheritdoc cref="SettingsFiles.Get"/>
    public static string? Get(string key) => SettingsFiles.Get(key);

    /// <inheritdoc cref="SettingsFiles.SearchedFiles"/>
    public static IReadOnlyList<string> SearchedFiles() => SettingsFiles.SearchedFiles();

    /// <inheritdoc cref="SettingsFiles.Reload"/>
    public static void Reload() => SettingsFiles.Reload();

    internal static Dictionary<string, string> ReadFiles(IEnumerable<string> files) => SettingsFiles.ReadFiles(files);
}
