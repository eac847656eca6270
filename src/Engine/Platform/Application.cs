namespace Velmora.Engine.Platform;

/// <summary>Facts about the running app: its folders, platform, network and quitting.</summary>
public static class Application
{
    /// <summary>The engine's own folder inside the persistent data folder; the update clean-up spares it.</summary>
    public const string EngineRuntimeFolderName = "EngineRuntime";

    private static string? _persistentDataPath;
    private static string? _packagedFilesPath;

    /// <summary>Where the app keeps its downloaded and written files (no trailing separator).</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentDataPath();
        set => _persistentDataPath = TrimEnd(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The read-only files packaged with the app (no trailing separator).</summary>
    public static string PackagedFilesPath
    {
        get => _packagedFilesPath ??= Path.Combine(TrimEnd(AppContext.BaseDirectory), "PackagedFiles");
        set => _packagedFilesPath = TrimEnd(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The running platform; tests may pretend to be another.</summary>
    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True once <see cref="Quit"/> was called; the backend ends its loop.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the app to end after the current frame; saves the preference store now.</summary>
    public static void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        PreferenceStore.Save();
    }

    internal static void ResetQuit() => QuitRequested = false;

    private static string DefaultPersistentDataPath()
    {
        string userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(userData))
        {
            userData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(userData, "Velmora", "data");
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }
        if (OperatingSystem.IsMacOS())
        {
            return RuntimePlatform.OSXPlayer;
        }
        return RuntimePlatform.LinuxPlayer;
    }

    private static string TrimEnd(string path)
    {
        string trimmed = path.TrimEnd('/', '\\');
        // Keep a bare root ("/") as it is.
        return trimmed.Length == 0 ? path : trimmed;
    }
}
