namespace Velmora.Services.PlayTime;

/// <summary>
/// A scriptable play-time control for tests: age range and remaining time to answer, a failure
/// of the initialisation, events raised on the calling thread or on a new thread, and a record
/// of calls in order ("Init", "Startup(user,True)", "EnterGame", "LeaveGame", "Exit").
/// </summary>
public sealed class FakePlayTimeControl : IPlayTimeControl
{
    private readonly object _gate = new();
    private readonly List<string> _calls = [];

    public PlayTimeConfig CurrentConfig { get; } = new();

    /// <summary>The configuration of the last successful initialisation.</summary>
    public PlayTimeConfig? Config { get; private set; }

    /// <summary>The callback of the last successful initialisation.</summary>
    public Action<int, string>? Callback { get; private set; }

    public Exception? InitFailure { get; set; }

    public int AgeRange { get; set; } = -1;

    public int RemainingTimeInSeconds { get; set; }

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    public void Init(PlayTimeConfig config, Action<int, string> callback)
    {
        Record("Init");
        if (InitFailure is { } failure)
        {
            throw failure;
        }
        Config = config;
        Callback = callback;
    }

    public void Startup(string userIdentifier, bool isStoreUser) => Record($"Startup({userIdentifier},{isStoreUser})");

    public void EnterGame() => Record("EnterGame");

    public void LeaveGame() => Record("LeaveGame");

    public void Exit() => Record("Exit");

    public int GetAgeRange() => AgeRange;

    public int GetRemainingTimeInSeconds() => RemainingTimeInSeconds;

    /// <summary>Calls the callback on this thread.</summary>
    public void RaiseEvent(int code, string message) =>
        (Callback ?? throw new InvalidOperationException("not initialised"))(code, message);

    /// <summary>Calls the callback for each event, in order, on one new thread, and waits for it; an exception that escaped to it is thrown here.</summary>
    public void RaiseEventsOnNewThread(IEnumerable<(int Code, string Message)> events)
    {
        Exception? escaped = null;
        Thread thread = StartEventsOnNewThread(events, e => escaped = e);
        thread.Join();
        if (escaped is not null)
        {
            throw new InvalidOperationException("An exception escaped to the play-time control's thread.", escaped);
        }
    }

    /// <summary>Starts calling the callback for each event, in order, on one new thread; an escaping exception goes to <paramref name="escaped"/>.</summary>
    public Thread StartEventsOnNewThread(IEnumerable<(int Code, string Message)> events, Action<Exception>? escaped = null)
    {
        var thread = new Thread(() =>
        {
            try
            {
                foreach ((int code, string message) in events)
                {
                    RaiseEvent(code, message);
                }
            }
            catch (Exception e)
            {
                escaped?.Invoke(e);
            }
        }) { IsBackground = true, Name = "Fake play-time control" };
        thread.Start();
        return thread;
    }

    private void Record(string call)
    {
        lock (_gate)
        {
            _calls.Add(call);
        }
    }
}
