namespace Velmora.Services.PlayTime;

/// <summary>
/// The store's play-time control for minors. It reports its events through the callback given
/// to <see cref="Init"/>, on a thread of its own choosing.
/// </summary>
public interface IPlayTimeControl
{
    /// <summary>The SDK's current configuration; the game ID is written into it before initialising.</summary>
    PlayTimeConfig CurrentConfig { get; }

    /// <summary>Initialises the control; throws when it cannot (nothing is sent then). <paramref name="callback"/> gets each event's code and message.</summary>
    void Init(PlayTimeConfig config, Action<int, string> callback);

    /// <summary>Starts the control for a user; <paramref name="isStoreUser"/> marks a store account.</summary>
    void Startup(string userIdentifier, bool isStoreUser);

    void EnterGame();

    void LeaveGame();

    /// <summary>Ends the control for the current user.</summary>
    void Exit();

    int GetAgeRange();

    int GetRemainingTimeInSeconds();
}
