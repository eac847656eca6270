using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Shell.Net;

namespace Velmora.Shell.Launcher;

/// <summary>
/// Loads the home bundles from the persistent data folder into the bundle cache without blocking,
/// one at a time, then raises <see cref="allReady"/> and removes itself. Its statics outlive the
/// instance: a later instance goes on from <see cref="curIdx"/>.
/// </summary>
public class HomeUILoader : Behaviour
{
    private const string AudioBundleName = "ab_audio";
    private const string LogPrefix = "HOMEUI LOADER ";
    private const string DefaultNames = "ab_audio,ab_furniture,ab_mat,ab_ui";

    // Shorter names (the empty piece between two commas, say) are passed over.
    private const int ShortestLoadableName = 4;

    /// <summary>The bundle names, comma-separated; read by every start step.</summary>
    public static string abNamesStr = DefaultNames;

    /// <summary>The names of <see cref="abNamesStr"/> in reversed order, rebuilt by every start step.</summary>
    public static string[]? abNames;

    /// <summary>The persistent data folder + "/", set by every start step.</summary>
    public static string? pathPre;

    /// <summary>Index into <see cref="abNames"/> of the next bundle to handle; never reset.</summary>
    public static int curIdx;

    /// <summary>True once every bundle has been handled; never cleared.</summary>
    public static bool allReady;

    /// <summary>Millisecond time stamp of the start step.</summary>
    public long tic;

    /// <summary>Millisecond time stamp of the last finished list load.</summary>
    public long lt;

#pragma warning disable IDE1006 // the load state keeps the names the loader's contract gives it
    private BundleLoadRequest? curRequest;
    private BundleLoadRequest? audioRequest;
    private string? curAbName;
#pragma warning restore IDE1006

    /// <summary>The engine's asynchronous bundle load; tests put a controllable one in its place.</summary>
    internal static Func<string, BundleLoadRequest> BeginLoad { get; set; } = Bundle.LoadFromFileAsync;

    /// <summary>Puts the statics back as at class start-up (tests).</summary>
    internal static void ResetStatics()
    {
        abNamesStr = DefaultNames;
        abNames = null;
        pathPre = null;
        curIdx = 0;
        allReady = false;
        BeginLoad = Bundle.LoadFromFileAsync;
    }

    protected override void Start()
    {
        pathPre = Application.PersistentDataPath + "/";
        audioRequest = BeginLoad(pathPre + AudioBundleName);
        EngineLog.Info(LogPrefix + "start!");
        tic = lt = ClientUtils.GetTimeStampLong();
        string[] names = abNamesStr.Split(',');
        Array.Reverse(names);
        abNames = names;
    }

    protected override void Update()
    {
        string[] names = abNames ?? [];
        if (audioRequest is { IsDone: true })
        {
            EngineLog.Info($"{LogPrefix}{AudioBundleName} start load done in {ClientUtils.GetTimeStampLong() - tic} ms");
            // An entry that arrived meanwhile (a script's load, the list's) stays.
            HostScript.abDic.TryAdd(AudioBundleName, audioRequest.Bundle);
            if (audioRequest.Bundle is null)
            {
                HostScript.ForgetStoredDigest(AudioBundleName);
            }
            audioRequest = null;
        }

        if (curRequest is null)
        {
            if (curIdx < names.Length)
            {
                curAbName = names[curIdx];
                if (HostScript.abDic.ContainsKey(curAbName))
                {
                    EngineLog.Info($"{LogPrefix}{LogText.Escape(curAbName)} is already cached");
                    curIdx++;
                    return;
                }
                if (curAbName == AudioBundleName && audioRequest is not null)
                {
                    // A second load of the same file would be dropped from the cache and never released.
                    EngineLog.Info($"{LogPrefix}{curAbName} is passed over: the start load of it is still under way");
                    curIdx++;
                    return;
                }
                if (curAbName.Length < ShortestLoadableName)
                {
                    EngineLog.Info($"{LogPrefix}skipped the name \"{LogText.Escape(curAbName)}\"");
                    curIdx++;
                    return;
                }
                curRequest = BeginLoad(pathPre + curAbName);
            }
        }
        else if (curRequest.IsDone)
        {
            Bundle? bundle = curRequest.Bundle;
            curIdx++;
            curRequest = null;
            if (bundle is null)
            {
                EngineLog.Info($"{LogPrefix}{LogText.Escape(curAbName)} is invalid: it did not load");
                HostScript.ForgetStoredDigest(curAbName!);
                return;
            }
            HostScript.abDic.TryAdd(curAbName!, bundle);
            long now = ClientUtils.GetTimeStampLong();
            EngineLog.Info($"{LogPrefix}{LogText.Escape(curAbName)} loaded in {now - lt} ms");
            lt = now;
            if (curIdx >= names.Length)
            {
                EngineLog.Info($"{LogPrefix}list loaded in {now - tic} ms in all");
                return;
            }
        }

        if (curIdx >= names.Length && audioRequest is null)
        {
            EngineLog.Info(LogPrefix + "all loaded");
            allReady = true;
            if (SceneObject.GetComponent<HomeUILoader>() is { } loader)
            {
                SceneObject.DestroyImmediate(loader);
            }
        }
    }
}
