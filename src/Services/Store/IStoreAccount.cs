namespace Velmora.Services.Store;

/// <summary>
/// The game store's account SDK with its cloud user service. The asynchronous calls complete on
/// a thread of the SDK's choosing; an <c>await</c> resumes where the caller's synchronization
/// context says (the main thread under the engine's <c>MainThreadContext</c>).
/// </summary>
public interface IStoreAccount
{
    /// <summary>Configures and starts the SDK; throws when the configuration cannot serve (nothing is sent then).</summary>
    void Start(StoreConfig config);

    /// <summary>The cloud user of the store session kept on the device, or null when there is none.</summary>
    Task<ICloudUser?> GetCurrentUserAsync();

    /// <summary>Logs the player in with the store (default permissions); fails with a <see cref="StoreException"/> (code 80002: cancelled).</summary>
    Task<ICloudUser> LoginAsync();

    /// <summary>Ends the store session.</summary>
    void Logout();
}
