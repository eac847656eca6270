using System.Collections;
using System.Globalization;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Shell.Net;

namespace Velmora.Shell.Launcher;

/// <summary>
/// The boot behaviour: records the storage paths, plans the first-run copy, attaches the launch
/// script, fetches the version map and lets the Lua state release dead references once a second.
/// Its statics are the configuration and state the launch script works with.
/// </summary>
public partial class Game : Behaviour
{
    /// <summary>Name of the launch bundle; its presence in the persistent data folder marks a run after the first.</summary>
    public const string LaunchBundleName = "ab_gamelaunch";

    /// <summary>Built-in text listing the packaged files to copy on a first run, then their total size.</summary>
    public const string FileIndexResourceName = "fileIndex";

    public static bool isDevelop = false;
    public static double tagV = 3.0;
    public static bool isAntiAddPack = true;
    public static bool isIos = Application.Platform == RuntimePlatform.IPhonePlayer;
    public static string advVersion = "tapTest1";
    public static bool sdkTest = true;

    /// <summary>The first-run copy plan: packaged file location to target in the persistent data folder.</summary>
    public static Dictionary<string, string>? allWWW;

    internal static float lastGCTime = 0f;
    internal const float GCInterval = 1.0f;

    /// <summary>Files to download after the latest update check: relative path to the map's "md5".</summary>
    public static Dictionary<string, string> fileCandidates = new();
    public static string backslash = "/";

    /// <summary>The persistent data folder with a trailing "/".</summary>
    public static string? PATH;

    /// <summary>The persistent data folder without a trailing "/".</summary>
    public static string? PATHINGAME;

    /// <summary>The launch script's behaviour; set when the wake step has attached it.</summary>
    public static LuaCallHost? gameLaunchLCC;
    public static long totalSizeNeedDownload = 0;
    public static long totalSizeNeedToMove = 0;
    public static Game? instance;

    /// <summary>The update server's address, a setting (no built-in value).</summary>
    public static string API_IP = ShellSettings.Get(ShellSettings.ApiIpKey) ?? "";
    public static string API_PORT = ShellSettings.ApiPort();

    // Both URLs are fixed at class start-up; later changes of the address leave them as they are.
    public static string downloadPrefix = "http://" + API_IP + ":" + API_PORT + "/ColdfixFilesQuondelDebug/";
    public static string hotfixUrl = "http://" + API_IP + ":" + API_PORT + "/getVersionQuondelDebug";

    /// <summary>True once a plausible version map (more than 100 UTF-16 units) has arrived.</summary>
    public static bool cheakUpdateOk = false;
#pragma warning disable IDE1006 // a name the launcher's contract gives (and its log line shows)
    private static string checkFileVersionResult = "";
#pragma warning restore IDE1006

    public long lastHotfixRequestTime = 0;
    public static int checkNeedUpdateResult = -1;

    // A reply of this many UTF-16 units or fewer cannot be a version map.
    private const int PlausibleMapLength = 100;

    /// <summary>Does nothing; kept for the scripts that call it.</summary>
    public IEnumerator? tryCheckNeedUpdates() => null;

    protected override void Awake()
    {
        instance = this;
        allWWW = new Dictionary<string, string>();
        string dataFolder = Application.PersistentDataPath;
        PATH = dataFolder + "/";
        PATHINGAME = dataFolder;
        Input.MultiTouchEnabled = false;

        if (!File.Exists(dataFolder + "/" + LaunchBundleName))
        {
            BuildFirstRunPlan(allWWW);
        }

        cheakUpdateOk = false;
        new SceneObject("CoroutineRunner").AddComponent<CoroutineRunner>();
        gameLaunchLCC = HostScript.AddGameLaunch(SceneObject);
    }

    protected override void Start() => StartRoutine(FetchVersionMap());

    protected override void Update()
    {
        if (Time.GameTime - lastGCTime > GCInterval)
        {
            LuaCallHost.luaEnv.Tick();
            lastGCTime = Time.GameTime;
        }
    }

    /// <summary>Puts every static back to its class start-up value (tests boot more than once per process).</summary>
    internal static void ResetStatics()
    {
        allWWW = null;
        lastGCTime = 0f;
        fileCandidates = new Dictionary<string, string>();
        PATH = null;
        PATHINGAME = null;
        gameLaunchLCC = null;
        totalSizeNeedDownload = 0;
        totalSizeNeedToMove = 0;
        instance = null;
        cheakUpdateOk = false;
        checkFileVersionResult = "";
        checkNeedUpdateResult = -1;
    }

    private static void BuildFirstRunPlan(Dictionary<string, string> plan)
    {
        TextAsset index = BuiltinResources.LoadText(FileIndexResourceName)
            ?? throw new InvalidDataException($"the built-in text \"{FileIndexResourceName}\" is missing");
        string[] lines = index.Text.Split('\n');
        string sizeLine = lines[^1];
        if (!long.TryParse(sizeLine, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out long totalSize))
        {
            throw new InvalidDataException($"the last line of \"{FileIndexResourceName}\" is not a decimal size: \"{sizeLine.Trim()}\"");
        }
        totalSizeNeedToMove = totalSize;

        string packagedFolder = Application.PackagedFilesPath;
        for (int i = 0; i < lines.Length - 1; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("--", StringComparison.Ordinal))
            {
                continue;
            }
            string target = PATH + line;
            try
            {
                // Its folders are made owner-only, and none may be a link out of the data folder.
                SafeFiles.CreateFoldersInside(PATH!, line);
            }
            catch (UntrustedFileException e)
            {
                EngineLog.Error($"first-run copy of \"{LogText.Escape(line)}\" refused: {e.Message}");
                continue;
            }
            if (File.Exists(target))
            {
                File.Delete(target);
            }
            if (!plan.TryAdd(packagedFolder + "/" + line, target))
            {
                throw new InvalidDataException($"\"{FileIndexResourceName}\" lists \"{line}\" twice");
            }
        }
    }

    private IEnumerator FetchVersionMap()
    {
        var box = new RefObj<string>();
        yield return ClientUtils.getInstance().Post2(hotfixUrl, box);
        checkFileVersionResult = box.Obj ?? "";
        EngineLog.Info("checkFileVersionResult Start " + LogText.Escape(checkFileVersionResult));
        if (checkFileVersionResult.Length > PlausibleMapLength)
        {
            cheakUpdateOk = true;
        }
    }
}
