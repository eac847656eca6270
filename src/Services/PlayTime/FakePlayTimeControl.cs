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

    /// <summary>
    /// Calls the callback for each event, in order, on one new thread; the task ends with that
    /// thread, faulted when an exception escaped to it.
    /// </summary>
    public Task RaiseEventsOnNewThread(IEnumerable<(int Code, string Message)> events)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                foreach ((int code, string message) in events)
                {
                    RaiseEvent(code, message);
                }
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }) { IsBackground = true, Name = "Fake play-time control" };
        thread.Start();
        return done.Task;
    }

    private void Record(string call)
    {
        lock (_gate)
        {
            _calls.Add(call);
        }
    }
}
