using System.Globalization;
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

    /// <summary>The update server's port, when <see cref="ApiPortKey"/> is set.</summary>
    public const int MaxPort = 65535;

    /// <inheritdoc cref="SettingsFiles.Get"/>
    public static string? Get(string key) => SettingsFiles.Get(key);

    /// <summary>
    /// The update server's port as the URLs take it: the number the start check accepts (so
    /// " 8080" or "+8080" gives "8080"), "8080" when unset, the text itself when it is refused.
    /// </summary>
    public static string ApiPort()
    {
        try
        {
            return SettingsFiles.GetInteger(ApiPortKey, 1, MaxPort)?.ToString(CultureInfo.InvariantCulture) ?? DefaultApiPort;
        }
        catch (FormatException)
        {
            // Refused at start by Problems; a host that skips the check fails at the URL instead.
            return Get(ApiPortKey)!;
        }
    }

    private const string DefaultApiPort = "8080";

    /// <inheritdoc cref="SettingsFiles.GetPath"/>
    public static string? GetPath(string key) => SettingsFiles.GetPath(key);

    /// <summary>
    /// What the app refuses to start with, one line each: a settings file named by
    /// <see cref="FileVariable"/> that does not exist, a number setting that is not a number.
    /// </summary>
    public static IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (SettingsFiles.MissingNamedFile is { } missing)
        {
            problems.Add($"the settings file {missing} that {FileVariable} names does not exist");
        }
        try
        {
            SettingsFiles.GetInteger(ApiPortKey, 1, MaxPort);
        }
        catch (FormatException e)
        {
            problems.Add(e.Message);
        }
        return problems;
    }

    /// <inheritdoc cref="SettingsFiles.SearchedFiles"/>
    public static IReadOnlyList<string> SearchedFiles() => SettingsFiles.SearchedFiles();

    /// <inheritdoc cref="SettingsFiles.Reload"/>
    public static void Reload() => SettingsFiles.Reload();

    internal static Dictionary<string, string> ReadFiles(IEnumerable<string> files) => SettingsFiles.ReadFiles(files);
}
