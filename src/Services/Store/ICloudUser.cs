namespace Velmora.Services.Store;

/// <summary>A user of the store's cloud service.</summary>
public interface ICloudUser
{
    /// <summary>The user's object ID.</summary>
    string ObjectId { get; }

    /// <summary>A named value of the user ("nickname", "avatar"), or null when the user has none.</summary>
    string? GetValue(string name);

    /// <summary>Authorization data: platform name to that platform's values ("unionid", "openid", "kid", "mac_key" for the store).</summary>
    IReadOnlyDictionary<string, IReadOnlyDictionary<string, string?>> AuthData { get; }
}
