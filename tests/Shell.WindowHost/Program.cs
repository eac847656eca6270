using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine.Backends;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Services.Ads;
using Velmora.Services.Store;
using Velmora.Shell.Platform;
using Velmora.TestSupport;

namespace Velmora.Shell.WindowHost;

/// <summary>
/// velmora-window-host login|ad|button|clicks OUTPUT-FOLDER ("button": see <see cref="ButtonScene"/>, "clicks": <see cref="ClicksScene"/>): opens the game window and drives AdCaller's desktop
/// SDKs in it. "login" starts the store, shows the login dialog, saves "login.png", clicks its
/// cancel with the real pointer and saves "after-login.png"; "ad" loads and plays a rewarded
/// video, saving "ad.png" while it plays and "after-ad.png" once closed. Every outcome message
/// is printed as "OUTCOME text", every ad event as "EVENT name text". Exit code 0 when the
/// scenario came to its end.
/// </summary>
public static class Program
{
    /// <summary>
    /// Holds each report in arrival order and is never emptied, so waits test the total count or
    /// search the whole queue. A concurrent queue allows a callback on another thread to add while
    /// the frame loop reads.
    /// </summary>
    private static readonly ConcurrentQueue<string> Reports = new();
    /// <summary>
    /// The limit for each single wait in RunUntil, not for the whole scenario.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("login" or "ad" or "button" or "clicks"))
        {
            Console.Error.WriteLine("usage: velmora-window-host login|ad|button|clicks OUTPUT-FOLDER");
            return 2;
        }
        string output = Path.GetFullPath(args[1]);
        Application.PersistentDataPath = Path.Combine(output, "data");
        PreferenceStore.FilePath = Path.Combine(Application.PersistentDataPath, Application.EngineRuntimeFolderName, PreferenceStore.DefaultFileName);
        using var backend = new RaylibBackend();
        new SceneObject("AdCaller").AddComponent<AdCaller>();
        Hook("SDKRouter", (Action<AdCaller, string>)((_, msg) => Report("OUTCOME " + msg)));
        foreach (string name in new[] { "AdShow", "AdWatched", "AdComplete", "AdError" })
        {
            Hook(name, (Action<AdCaller, string>)((_, text) => Report($"EVENT {name} {text}")));
        }
        Hook("AdVerified", (Action<AdCaller, string, bool>)((_, text, result) => Report($"EVENT AdVerified {text} {result}")));
        bool done = args[0] switch
        {
            "login" => Login(backend, output),
            "button" => ButtonScene.Run(backend, output),
            "clicks" => ClicksScene.Run(backend),
            _ => Ad(backend, output),
        };
        PreferenceStore.Save();
        return done ? 0 : 1;
    }

    private static bool Login(RaylibBackend backend, string output)
    {
        PlatformSdks.Store = new DesktopStoreAccount(TestFont.Load);
        AdCaller.tapInit();
        if (!RunUntil(backend, () => Reports.Count >= 1))
        {
            return false;
        }
        AdCaller.tapLogin();
        backend.Run(5);
        backend.SaveScreenshot(Path.Combine(output, "login.png"));

        var (_, _, _, cancel) = StoreLoginDialog.Layout(backend.Width, backend.Height);
        System.Numerics.Vector2 window = Raylib_cs.Raylib.GetWindowPosition();
        using var pointer = new XTest();
        var target = new System.Numerics.Vector2((int)(cancel.X + cancel.Width / 2), (int)(cancel.Y + cancel.Height / 2));
        pointer.MoveTo((int)(window.X + target.X), (int)(window.Y + target.Y));
        // The press must come after the X server has moved the pointer there.
        if (!RunUntil(backend, () => System.Numerics.Vector2.Distance(Velmora.Engine.Input.Input.PointerPosition, target) < 1f))
        {
            return false;
        }
        pointer.LeftButton(down: true);
        backend.Run(3);
        pointer.LeftButton(down: false);
        bool answered = RunUntil(backend, () => Reports.Count >= 2);
        backend.Run(2);
        backend.SaveScreenshot(Path.Combine(output, "after-login.png"));
        return answered;
    }

    private static bool Ad(RaylibBackend backend, string output)
    {
        PlatformSdks.Ads = new DesktopAdMediation(PlatformSdks.AdNetworkKeys, TimeSpan.FromSeconds(1.5), TestFont.Load);
        AdCaller.loadRewardAd("player-1", ABUAdPositionId.FREE_TUIGUANG, "gold", new byte[3]);
        // Searches for the event by its prefix because other reports may come before it. If it
        // does not arrive in time, no screenshot is taken.
        if (!RunUntil(backend, () => Reports.Any(r => r.StartsWith("EVENT AdShow", StringComparison.Ordinal))))
        {
            return false;
        }
        backend.Run(10);
        backend.SaveScreenshot(Path.Combine(output, "ad.png"));
        bool closed = RunUntil(backend, () => Reports.Any(r => r.StartsWith("EVENT AdWatched", StringComparison.Ordinal)));
        backend.Run(2);
        backend.SaveScreenshot(Path.Combine(output, "after-ad.png"));
        return closed;
    }

    /// <summary>Runs frames until <paramref name="done"/>, for as long as a loaded machine may need; false when it never came.</summary>
    internal static bool RunUntil(RaylibBackend backend, Func<bool> done)
    {
        DateTime deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline || backend.Run(1) == 0)
            {
                return false;
            }
        }
        return true;
    }

    private static void Report(string line)
    {
        Reports.Enqueue(line);
        Console.WriteLine(line);
    }

    /// <summary>
    /// The hook fields are private and static, hence the binding flags and the null target. A
    /// method without a hook field fails here with a null reference, and a delegate of the wrong
    /// type is refused by SetValue.
    /// </summary>
    private static void Hook(string method, Delegate hook) =>
        typeof(AdCaller).GetField(HotPatch.HookFieldName(method), BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, hook);
}
