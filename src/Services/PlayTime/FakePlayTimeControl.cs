namespace Velmora.Services.PlayTime;

/// <summary>
/// A scriptable play-time control for tests: age range and remaining time to answer, a failure
/// of the initialisation, events raised on the calling thread or on a new thread, and a record
/// of calls in order ("Init", "Startup(user,True)", "EnterGame", "LeaveGame", "Exit").
/// </summary>
public sealed class FakePlayTimeControl : IPlayTimeControl
{
    private const string ThreadName = "Fake play-time control";

    private readonly CallLog _calls = new();

    public PlayTimeConfig CurrentConfig { get; } = new();

    /// <summary>The configuration of the last successful initialisation.</summary>
    public PlayTimeConfig? Config { get; private set; }

    /// <summary>The callback of the last successful initialisation.</summary>
    public Action<int, string>? Callback { get; private set; }

    public Exception? InitFailure { get; set; }

    public int AgeRange { get; set; } = -1;

    public int RemainingTimeInSeconds { get; set; }

    public IReadOnlyList<string> Calls => _calls.Snapshot();

    public void Init(PlayTimeConfig config, Action<int, string> callback)
    {
        _calls.Add("Init");
        if (InitFailure is { } failure)
        {
            throw failure;
        }
        Config = config;
        Callback = callback;
    }

    public void Startup(string userIdentifier, bool isStoreUser) => _calls.Add($"Startup({userIdentifier},{isStoreUser})");

    public void EnterGame() => _calls.Add("EnterGame");

    public void LeaveGame() => _calls.Add("LeaveGame");

    public void Exit() => _calls.Add("Exit");

    public int GetAgeRange() => AgeRange;

    public int GetRemainingTimeInSeconds() => RemainingTimeInSeconds;

    /// <summary>Calls the callback on this thread.</summary>
    public void RaiseEvent(int code, string message) =>
        (Callback ?? throw new InvalidOperationException("not initialised"))(code, message);

    /// <summary>Calls the callback for each event, in order, on one new thread, and waits for it; an exception that escaped to it is thrown here.</summary>
    public void RaiseEventsOnNewThread(IEnumerable<(int Code, string Message)> events) =>
        FakeSdkThread.Run(ThreadName, () => RaiseEvents(events), "An exception escaped to the play-time control's thread.");

    /// <summary>Starts calling the callback for each event, in order, on one new thread; an escaping exception goes to <paramref name="escaped"/>.</summary>
    public Thread StartEventsOnNewThread(IEnumerable<(int Code, string Message)> events, Action<Exception>? escaped = null) =>
        FakeSdkThread.Start(ThreadName, () => RaiseEvents(events), escaped);

    private void RaiseEvents(IEnumerable<(int Code, string Message)> events)
    {
        foreach ((int code, string message) in events)
        {
            RaiseEvent(code, message);
        }
    }
}
