namespace Velmora.Services.Store;

/// <summary>Where the store's servers are.</summary>
public enum StoreRegion
{
    MainlandChina,
    Global,
}

/// <summary>The store SDK's configuration. Holds the client token, so it has no text form of its values.</summary>
public sealed class StoreConfig
{
    public required string ClientId { get; init; }

    public required string ClientToken { get; init; }

    /// <summary>The https address (scheme and host) of the game's developer-services API host.</summary>
    public required string ServerUrl { get; init; }

    public StoreRegion Region { get; init; } = StoreRegion.MainlandChina;

    public bool AnalyticsEnabled { get; init; }

    /// <summary>The analytics channel ("Android", "iOS").</summary>
    public string AnalyticsChannel { get; init; } = "";

    public string GameVersion { get; init; } = "";

    public override string ToString() => $"StoreConfig(region {Region}, analytics {(AnalyticsEnabled ? "on" : "off")})";

    /// <summary>Why the configuration cannot serve (names the setting, never its value), or null when it can.</summary>
    public string? FindProblem()
    {
        if (string.IsNullOrEmpty(ClientId))
        {
            return "no client ID is set";
        }
        if (ClientId.Length != 18 || !ClientId.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9')))
        {
            return "the client ID is not 18 lower-case letters and digits";
        }
        if (string.IsNullOrEmpty(ClientToken))
        {
            return "no client token is set";
        }
        if (ClientToken.Length != 40 || !ClientToken.All(char.IsAsciiLetterOrDigit))
        {
            return "the client token is not 40 letters and digits";
        }
        if (string.IsNullOrEmpty(ServerUrl))
        {
            return "no server URL is set";
        }
        if (!Uri.TryCreate(ServerUrl, UriKind.Absolute, out Uri? url) || url.Scheme != Uri.UriSchemeHttps
            || url.AbsolutePath != "/" || url.Query.Length > 0 || ServerUrl.TrimEnd('/').Length != (url.Scheme + "://" + url.Authority).Length)
        {
            return "the server URL is not an https address of scheme and host only";
        }
        return null;
    }
}
