namespace Velmora.Services.Store;

/// <summary>A cloud user held in memory. Its text form names the object ID only: the authorization data holds a session key.</summary>
public sealed class CloudUser : ICloudUser
{
    private readonly Dictionary<string, string?> _values;

    public CloudUser(string objectId, IReadOnlyDictionary<string, string?>? values = null,
        IReadOnlyDictionary<string, IReadOnlyDictionary<string, string?>>? authData = null)
    {
        ArgumentNullException.ThrowIfNull(objectId);
        ObjectId = objectId;
        _values = values is null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal);
        AuthData = authData ?? new Dictionary<string, IReadOnlyDictionary<string, string?>>();
    }

    /// <summary>A user whose authorization data holds the store's entry: "unionid", "openid", "kid" and "mac_key".</summary>
    public static CloudUser WithStoreEntry(string objectId, string? nickname, string? avatar, string unionid, string openid, string? kid, string? macKey) =>
        new(objectId,
            new Dictionary<string, string?> { ["nickname"] = nickname, ["avatar"] = avatar },
            new Dictionary<string, IReadOnlyDictionary<string, string?>>
            {
                [SdkNames.StoreAuthDataKey] = new Dictionary<string, string?>
                {
                    ["unionid"] = unionid,
                    ["openid"] = openid,
                    ["kid"] = kid,
                    ["mac_key"] = macKey,
                },
            });

    public string ObjectId { get; }

    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string?>> AuthData { get; }

    public string? GetValue(string name) => _values.TryGetValue(name, out string? value) ? value : null;

    public override string ToString() => $"CloudUser({ObjectId})";
}
