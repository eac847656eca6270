namespace Velmora.Services.Ads;

/// <summary>
/// The ad mediation SDK: rewarded videos. Load callbacks come on the main thread, show callbacks
/// on the SDK's own thread.
/// </summary>
public interface IAdMediation
{
    /// <summary>Starts the SDK; throws when it cannot (nothing is sent then).</summary>
    void Start(string appId, string appName, AdUserConfig config);

    /// <summary>Loads a rewarded video (the normal kind); <paramref name="listener"/> hears of it on the main thread.</summary>
    void LoadRewardVideo(AdSlotRequest request, IRewardVideoLoadListener listener);

    /// <summary>Shows the cached rewarded video; <paramref name="listener"/> hears of it on the SDK's thread.</summary>
    void ShowRewardVideo(IRewardAdInteractionListener listener);

    /// <summary>The eCPM price of the video being shown.</summary>
    string GetPreEcpm();

    /// <summary>The ad network's slot ID of the video being shown.</summary>
    string GetAdNetworkRitId();

    /// <summary>The ad network's name of the video being shown.</summary>
    string GetAdNetworkName();
}
