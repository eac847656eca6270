using System.Reflection;
using System.Text;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Services.Ads;
using Velmora.Services.PlayTime;
using Velmora.Services.Store;
using Velmora.Shell.Platform;

namespace Velmora.Shell.Tests.Fixtures;

/// <summary>
/// A fresh shell with the fake SDKs in place, valid store settings, a woken <see cref="AdCaller"/>
/// and the preference store in the test's data folder. <see cref="CaptureOutcomes"/> installs a
/// C# receiver in place of the scripts' hook of AdCaller.SDKRouter.
/// </summary>
public sealed class SdkFixture : IDisposable
{
    public const string ClientId = "abcdefghij01234567";
    public const string ClientToken = "ABCDEFGHIJabcdefghij0123456789KLMNOPQRST";
    public const string ServerUrl = "https://api.store.invalid";

    private readonly List<(string Message, int ThreadId)> _outcomes = [];

    public SdkFixture()
    {
        Shell = new PersistentDataFixture();
        Log = new LogCapture();
        PreferenceStore.FilePath = Path.Combine(Shell.PersistentDataPath, Application.EngineRuntimeFolderName, PreferenceStore.DefaultFileName);
        AdCaller.ResetStatics();
        PlatformSdks.Store = Store;
        PlatformSdks.PlayTime = PlayTime;
        PlatformSdks.Ads = Ads;
        AdCaller.TDS_ClientID = ClientId;
        AdCaller.TDS_ClientToken = ClientToken;
        AdCaller.TDS_ServerUrl = ServerUrl;
        Caller = new SceneObject("AdCaller").AddComponent<AdCaller>();
    }

    public PersistentDataFixture Shell { get; }

    public LogCapture Log { get; }

    public FakeStoreAccount Store { get; } = new();

    public FakePlayTimeControl PlayTime { get; } = new();

    public FakeAdMediation Ads { get; } = new();

    public AdCaller Caller { get; }

    /// <summary>The messages the receiver got so far, in order.</summary>
    public string[] Outcomes
    {
        get
        {
            lock (_outcomes)
            {
                return _outcomes.Select(o => o.Message).ToArray();
            }
        }
    }

    /// <summary>The threads the receiver was called on, in order.</summary>
    public int[] OutcomeThreads
    {
        get
        {
            lock (_outcomes)
            {
                return _outcomes.Select(o => o.ThreadId).ToArray();
            }
        }
    }

    /// <summary>Receives every outcome message in C# (the receiver checks it is given the woken instance).</summary>
    public void CaptureOutcomes() => SetHook("SDKRouter", (Action<AdCaller, string>)((caller, msg) =>
    {
        Assert.Same(AdCaller.instance, caller);
        lock (_outcomes)
        {
            _outcomes.Add((msg, Environment.CurrentManagedThreadId));
        }
    }));

    /// <summary>Sets one of AdCaller's hot-patch hook fields directly (null removes it).</summary>
    public static void SetHook(string method, Delegate? hook) =>
        typeof(AdCaller).GetField(Scripting.HotPatch.HookFieldName(method), BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, hook);

    /// <summary>Steps frames until <paramref name="count"/> outcomes have arrived.</summary>
    public void StepUntilOutcomes(int count) => Frames.StepUntil(() => Outcomes.Length >= count);

    /// <summary>Steps a few frames, long enough for the fake SDK's thread-pool replies to come back.</summary>
    public static void Settle()
    {
        for (int i = 0; i < 10; i++)
        {
            Thread.Sleep(5);
            Frames.Step();
        }
    }

    /// <summary>Every file under the data folder that holds <paramref name="secret"/> as UTF-8 text.</summary>
    public string[] FilesHolding(string secret)
    {
        byte[] needle = Encoding.UTF8.GetBytes(secret);
        return Directory.EnumerateFiles(Shell.PersistentDataPath, "*", SearchOption.AllDirectories)
            .Where(f => File.ReadAllBytes(f).AsSpan().IndexOf(needle) >= 0)
            .ToArray();
    }

    public string[] AllLogLines => Log.Lines.Select(l => l.Line).ToArray();

    public void Dispose()
    {
        AdCaller.ResetStatics();
        PlatformSdks.Reset();
        // Written now, while the folder still exists, so nothing is written after it is gone.
        PreferenceStore.Save();
        Log.Dispose();
        Shell.Dispose();
    }
}
