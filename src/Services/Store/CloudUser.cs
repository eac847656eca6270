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

    public string ObjectId { get; }

    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string?>> AuthData { get; }

    public string? GetValue(string name) => _values.TryGetValue(name, out string? value) ? value : null;

    public override string ToString() => $"CloudUser({ObjectId})";
}
