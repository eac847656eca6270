namespace Velmora.Services.Ads;

/// <summary>
/// A scriptable ad SDK for tests: a failure of the start, the three texts of the video being
/// shown, the listeners it was given (so a test raises any event on any thread), an optional
/// at-once load ("loaded", then "cached", on the calling thread), and a record of calls in order.
/// </summary>
public sealed class FakeAdMediation : IAdMediation
{
    private readonly object _gate = new();
    private readonly List<string> _calls = [];

    public Exception? StartFailure { get; set; }

    /// <summary>When true, a load reports "loaded" and then "cached" before it returns.</summary>
    public bool CacheOnLoad { get; set; }

    public string Ecpm { get; set; } = "35.2";

    public string RitId { get; set; } = "9001";

    public string NetworkName { get; set; } = "x";

    public AdUserConfig? UserConfig { get; private set; }

    public AdSlotRequest? LastRequest { get; private set; }

    public IRewardVideoLoadListener? LoadListener { get; private set; }

    public IRewardAdInteractionListener? ShowListener { get; private set; }

    /// <summary>"Start(appId,appName)", "Load(codeId,userId)", "Show", in order.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    public void Start(string appId, string appName, AdUserConfig config)
    {
        Record($"Start({appId},{appName})");
        if (StartFailure is { } failure)
        {
            throw failure;
        }
        UserConfig = config;
    }

    public void LoadRewardVideo(AdSlotRequest request, IRewardVideoLoadListener listener)
    {
        Record($"Load({request.CodeId},{request.UserId})");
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
        Record("Show");
        ShowListener = listener;
    }

    public string GetPreEcpm() => Ecpm;

    public string GetAdNetworkRitId() => RitId;

    public string GetAdNetworkName() => NetworkName;

    /// <summary>Calls <paramref name="raise"/> with the show listener on one new thread and waits for it; an exception that escaped to it is thrown here.</summary>
    public void RaiseOnNewThread(Action<IRewardAdInteractionListener> raise)
    {
        IRewardAdInteractionListener listener = ShowListener ?? throw new InvalidOperationException("nothing was shown");
        Exception? escaped = null;
        var thread = new Thread(() =>
        {
            try
            {
                raise(listener);
            }
            catch (Exception e)
            {
                escaped = e;
            }
        }) { IsBackground = true, Name = "Fake ad SDK" };
        thread.Start();
        thread.Join();
        if (escaped is not null)
        {
            throw new InvalidOperationException("An exception escaped to the ad SDK's thread.", escaped);
        }
    }

    private void Record(string call)
    {
        lock (_gate)
        {
            _calls.Add(call);
        }
    }
}
