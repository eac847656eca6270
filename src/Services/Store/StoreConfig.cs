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
        if (!IsClientId(ClientId))
        {
            return "the client ID is not " + ClientIdForm;
        }
        if (string.IsNullOrEmpty(ClientToken))
        {
            return "no client token is set";
        }
        if (!IsClientToken(ClientToken))
        {
            return "the client token is not " + ClientTokenForm;
        }
        if (string.IsNullOrEmpty(ServerUrl))
        {
            return "no server URL is set";
        }
        if (!IsServerUrl(ServerUrl))
        {
            return "the server URL is not " + ServerUrlForm;
        }
        return null;
    }

    public const string ClientIdForm = "18 lower-case letters and digits";
    public const string ClientTokenForm = "40 letters and digits";
    public const string ServerUrlForm = "an https address of scheme and host only";

    /// <summary>The form of a client ID (also the play-time control's game ID).</summary>
    public static bool IsClientId(string text) => text.Length == 18 && text.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9'));

    public static bool IsClientToken(string text) => text.Length == 40 && text.All(char.IsAsciiLetterOrDigit);

    public static bool IsServerUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? url) && url.Scheme == Uri.UriSchemeHttps
        && url.AbsolutePath == "/" && url.Query.Length == 0 && text.TrimEnd('/').Length == (url.Scheme + "://" + url.Authority).Length;
}
