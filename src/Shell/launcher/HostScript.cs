using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Shell.Launcher;

/// <summary>
/// The shell's static script API: bundles, texts and script attachment. It derives from the
/// engine's behaviour base for the scripts' sake but is only ever used through its statics.
/// Further utilities live in other HostScript.*.cs files.
/// </summary>
public partial class HostScript : Behaviour
{
    /// <summary>The bundle cache: bundle name (relative to the persistent data folder) to bundle; null when loading failed.</summary>
    public static Dictionary<string, Bundle?> abDic = new();

    /// <summary>Name of the main bundle, the one that carries the bundle build's manifest.</summary>
    public static string MainAbName = "Android";

    /// <summary>The script-text cache: module name to its text asset; null when the module does not exist.</summary>
    public static Dictionary<string, TextAsset?> luaTextDic = new();

    internal const string LuaBundleName = "ab_lua";
    internal const string TextBundleName = "ab_text";
    internal const string LaunchBundleName = "ab_gamelaunch";
    internal const string LaunchModuleName = "gamelaunch_cs";
    internal const string LuaAssetSuffix = ".lua.txt";
    internal const string TextAssetSuffix = ".txt";
    private const string LaunchLogPrefix = "persistentDataPath: ";
    private const string UiBehaviourType = "UI";

    /// <summary>
    /// Loads the asset <paramref name="resname"/> of <paramref name="type"/> from the bundle
    /// <paramref name="filePath"/>. <paramref name="idx"/> 1 or more picks that element of the asset
    /// and its sub-assets; below 1, a non-empty <paramref name="childname"/> picks the element of
    /// that name, and the empty name the asset itself. Returns null when nothing matches.
    /// </summary>
    public static EngineObject? GetAssetBundle(string filePath, string resname, Type type, int idx, string? childname)
    {
        ArgumentNullException.ThrowIfNull(resname);
        ArgumentNullException.ThrowIfNull(type);
        Bundle bundle = RequireBundle(filePath);
        if (idx >= 1)
        {
            EngineObject[] all = bundle.LoadAssetWithSubAssets(resname, type);
            return idx < all.Length ? all[idx] : null;
        }
        if (childname is not null && childname.Length == 0)
        {
            return bundle.LoadAsset(resname, type);
        }
        foreach (EngineObject element in bundle.LoadAssetWithSubAssets(resname, type))
        {
            // A nil child name from a script matches nothing.
            if (childname is not null && string.Equals(element.Name, childname, StringComparison.Ordinal))
            {
                return element;
            }
        }
        return null;
    }

    /// <summary>Every asset of <paramref name="type"/> in the bundle <paramref name="filePath"/>, in the bundle's order.</summary>
    public static EngineObject[] GetAllAssetBundle(string filePath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return RequireBundle(filePath).LoadAllAssets(type);
    }

    /// <summary>The text of <paramref name="fileName"/> + ".txt" in the bundle "ab_text"; fails when there is none.</summary>
    public static string readTxt(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        Bundle bundle = RequireBundle(TextBundleName);
        string assetName = fileName + TextAssetSuffix;
        return bundle.LoadAsset<TextAsset>(assetName) is { } text
            ? text.Text
            : throw new InvalidOperationException($"bundle \"{TextBundleName}\" has no text asset \"{assetName}\"");
    }

    /// <summary>Does nothing; scripts route their debug prints here.</summary>
    public static void MyPrint(object? obj)
    {
    }

    /// <summary>
    /// Attaches the module <paramref name="luaName"/> of "ab_lua" to <paramref name="go"/> as a script
    /// behaviour (a UI one when <paramref name="type"/> is "UI") and returns it once its script has
    /// run and its "awake" has been called. The object is left active.
    /// </summary>
    public static LuaCallHost AddLuaCallHost(SceneObject go, string luaName, string? type)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(luaName);
        go.SetActive(false);
        LuaCallHost host = string.Equals(type, UiBehaviourType, StringComparison.Ordinal)
            ? go.AddComponent<LuaCallHost_UIHandler>()
            : go.AddComponent<LuaCallHost>();
        TextAsset? script = GetLuaText(luaName);
        if (script is null)
        {
            EngineLog.Error($"no script text for module \"{LogText.Escape(luaName)}\": bundle \"{LuaBundleName}\" has no text asset \"{luaName}{LuaAssetSuffix}\" or could not be loaded");
        }
        host.luaScript = script;
        go.SetActive(true);
        return host;
    }

    /// <summary>Makes an empty scene object named <paramref name="goName"/> and attaches the module <paramref name="luaPath"/> to it.</summary>
    public static void CreateEmptyAndAddLuaCallHost(string goName, string luaPath)
    {
        ArgumentNullException.ThrowIfNull(luaPath);
        AddLuaCallHost(new SceneObject(goName), luaPath, "");
    }

    /// <summary>
    /// Attaches the launch script "gamelaunch_cs" of the bundle "ab_gamelaunch" to <paramref name="go"/>.
    /// Only this bundle may come from the packaged-files folder, on a first run.
    /// </summary>
    public static LuaCallHost AddGameLaunch(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        EngineLog.Info(LaunchLogPrefix + Application.PersistentDataPath);
        go.SetActive(false);
        LuaCallHost host = go.AddComponent<LuaCallHost>();
        if (!abDic.TryGetValue(LaunchBundleName, out Bundle? launchBundle))
        {
            launchBundle = LoadLaunchBundle();
            abDic[LaunchBundleName] = launchBundle;
        }
        if (!luaTextDic.ContainsKey(LaunchModuleName))
        {
            TextAsset? launchText = launchBundle?.LoadAsset<TextAsset>(LaunchModuleName + LuaAssetSuffix);
            if (launchText is null)
            {
                EngineLog.Error(launchBundle is null
                    ? $"the launch bundle \"{LaunchBundleName}\" could not be loaded; the launch script cannot run"
                    : $"the launch bundle \"{LaunchBundleName}\" has no text asset \"{LaunchModuleName}{LuaAssetSuffix}\"");
            }
            luaTextDic.Add(LaunchModuleName, launchText);
        }
        host.luaScript = luaTextDic[LaunchModuleName];
        go.SetActive(true);
        return host;
    }

    // The persistent copy first; when it is refused or has no launch script, the packaged one
    // runs this launch, so the launch script's update check can fetch a good copy.
    private static Bundle? LoadLaunchBundle()
    {
        string persistent = PersistentPath(LaunchBundleName);
        string packaged = Application.PackagedFilesPath + "/" + LaunchBundleName;
        if (!File.Exists(persistent))
        {
            return Bundle.LoadFromFile(packaged);
        }
        Bundle? bundle = Bundle.LoadFromFile(persistent);
        if (bundle?.LoadAsset<TextAsset>(LaunchModuleName + LuaAssetSuffix) is not null)
        {
            return bundle;
        }
        EngineLog.Error(bundle is null
            ? $"the launch bundle \"{LogText.Escape(persistent)}\" was refused; this launch uses the packaged one and the update fetches it again"
            : $"the launch bundle \"{LogText.Escape(persistent)}\" has no text asset \"{LaunchModuleName}{LuaAssetSuffix}\"; this launch uses the packaged one and the update fetches it again");
        ForgetStoredDigest(LaunchBundleName);
        return Bundle.LoadFromFile(packaged);
    }

    /// <summary>
    /// Drops the digest the update check compares for a bundle that did not load, so the next
    /// check reads the file itself and fetches the server's copy whenever that one differs.
    /// </summary>
    internal static void ForgetStoredDigest(string name) => PreferenceStore.DeleteKey(name + Game.StoredDigestSuffix);

    /// <summary>
    /// The bundle-by-name rule: the cache's entry when there is one, loaded or not; otherwise a
    /// synchronous load of persistent data folder + "/" + name, cached even when it failed.
    /// </summary>
    internal static Bundle? GetBundle(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!abDic.TryGetValue(name, out Bundle? bundle))
        {
            bundle = Bundle.LoadFromFile(PersistentPath(name));
            abDic.Add(name, bundle);
            if (bundle is null)
            {
                ForgetStoredDigest(name);
            }
        }
        return bundle;
    }

    /// <summary>
    /// The script-text cache's entry for a module: on a miss the text asset name + ".lua.txt" of
    /// "ab_lua" is cached, or null when "ab_lua" or the asset is missing.
    /// </summary>
    internal static TextAsset? GetLuaText(string luaName)
    {
        if (!luaTextDic.TryGetValue(luaName, out TextAsset? text))
        {
            text = GetBundle(LuaBundleName)?.LoadAsset<TextAsset>(luaName + LuaAssetSuffix);
            luaTextDic.Add(luaName, text);
        }
        return text;
    }

    private static Bundle RequireBundle(string name) =>
        GetBundle(name) ?? throw new InvalidOperationException(
            $"bundle \"{name}\" is not loaded: the file \"{PersistentPath(name)}\" was missing or unreadable at its first use");

    private static string PersistentPath(string name) => Application.PersistentDataPath + "/" + name;
}
