namespace Velmora.Services.Ads;

/// <summary>
/// A scriptable ad SDK for tests: a failure of the start, the three texts of the video being
/// shown, the listeners it was given (so a test raises any event on any thread), an optional
/// at-once load ("loaded", then "cached", on the calling thread), and a record of calls in order.
/// </summary>
public sealed class FakeAdMediation : IAdMediation
{
    private readonly CallLog _calls = new();

    public Exception? StartFailure { get; set; }

    /// <summary>When true, a load reports "loaded" and then "cached" before it returns.</summary>
    public bool CacheOnLoad { get; set; }

    public string Ecpm { get; set; } = "35.2";

    /// <summary>When set, reading the price of the video being shown throws it (an SDK getter that fails).</summary>
    public Exception? EcpmFailure { get; set; }

    public string RitId { get; set; } = "9001";

    public string NetworkName { get; set; } = "x";

    public AdUserConfig? UserConfig { get; private set; }

    public AdSlotRequest? LastRequest { get; private set; }

    public IRewardVideoLoadListener? LoadListener { get; private set; }

    public IRewardAdInteractionListener? ShowListener { get; private set; }

    /// <summary>"Start(appId,appName)", "Load(codeId,userId)", "Show", in order.</summary>
    public IReadOnlyList<string> Calls => _calls.Snapshot();

    public void Start(string appId, string appName, AdUserConfig config)
    {
        _calls.Add($"Start({appId},{appName})");
        if (StartFailure is { } failure)
        {
            throw failure;
        }
        UserConfig = config;
    }

    public void LoadRewardVideo(AdSlotRequest request, IRewardVideoLoadListener listener)
    {
        _calls.Add($"Load({request.CodeId},{request.UserId})");
        LastRequest = request;
        LoadListener = listener;
        if (CacheOnLoad)
        {
            listener.OnRewardVideoAdLoad(new RewardVideoAd(request.CodeId));
            listener.OnRewardVideoCached();
        }
    }

    public void ShowRewardVideo(IRewardAdInteractionListener listener)
    {
        _calls.Add("Show");
        ShowListener = listener;
    }

    public string GetPreEcpm() => EcpmFailure is { } failure ? throw failure : Ecpm;

    public string GetAdNetworkRitId() => RitId;

    public string GetAdNetworkName() => NetworkName;

    /// <summary>Calls <paramref name="raise"/> with the show listener on one new thread and waits for it; an exception that escaped to it is thrown here.</summary>
    public void RaiseOnNewThread(Action<IRewardAdInteractionListener> raise)
    {
        IRewardAdInteractionListener listener = ShowListener ?? throw new InvalidOperationException("nothing was shown");
        FakeSdkThread.Run("Fake ad SDK", () => raise(listener), "An exception escaped to the ad SDK's thread.");
    }
}
