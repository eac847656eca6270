namespace Velmora.Services.Ads;

/// <summary>The user configuration the ad SDK starts with.</summary>
public sealed class AdUserConfig
{
    /// <summary>Whether the SDK writes its own log lines.</summary>
    public bool SdkLoggingOn { get; init; }
}
