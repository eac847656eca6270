/*
 * Runs down a configured budget of seconds and hands events to a callback. Init must come first,
 * since it stores the callback and starts the background thread and the one-second timer. Startup
 * then sets the user, and EnterGame and LeaveGame switch the counting on and off. The methods that
 * change this state do so under one lock and only queue their events; ReportEvents takes them off
 * the queue in order and calls the callback on its own thread.
 */
using System.Collections.Concurrent;

namespace Velmora.Services.PlayTime;

/// <summary>
/// A play-time control a person can use on this machine: a configured age range and play time.
/// While the player is in the game the time runs down once a second; its events (started,
/// exited, time used up) are reported from the control's own thread.
/// </summary>
public sealed class DesktopPlayTimeControl : IPlayTimeControl, IDisposable
{
    private readonly object _gate = new();
    private readonly BlockingCollection<(int Code, string Message)> _events = new();
    private readonly int _ageRange;
    private Action<int, string>? _callback;
    private Thread? _thread;
    private Timer? _countdown;
    /// <summary>
    /// Only Tick changes this after construction, so Exit followed by Startup for another user goes
    /// on with the same remainder.
    /// </summary>
    private int _remainingSeconds;
    private string? _user;
    private bool _inGame;

    public DesktopPlayTimeControl(int ageRange, int remainingSeconds)
    {
        _ageRange = ageRange;
        _remainingSeconds = remainingSeconds;
    }

    public PlayTimeConfig CurrentConfig { get; } = new();

    public void Init(PlayTimeConfig config, Action<int, string> callback)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(config.GameId))
        {
            throw new InvalidOperationException("The play-time control cannot start: no game ID is set; nothing is sent");
        }
        lock (_gate)
        {
            _callback = callback;
            // A repeated Init only swaps the callback; events still queued then go to the new one.
            if (_thread is null)
            {
                _thread = new Thread(ReportEvents) { IsBackground = true, Name = "Play-time control" };
                _thread.Start();
                _countdown = new Timer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
            }
        }
    }

    public void Startup(string userIdentifier, bool isStoreUser)
    {
        lock (_gate)
        {
            RequireInit();
            // Null stands for "no user" in Tick and Exit, so a null identifier is stored as an
            // empty string.
            _user = userIdentifier ?? "";
            Report(PlayTimeCodes.Started, $"play-time control started for \"{_user}\"");
        }
    }

    public void EnterGame()
    {
        lock (_gate)
        {
            _inGame = true;
        }
    }

    public void LeaveGame()
    {
        lock (_gate)
        {
            _inGame = false;
        }
    }

    public void Exit()
    {
        lock (_gate)
        {
            // Without a user, as before Startup or on a second Exit, no event is reported.
            if (_user is null)
            {
                return;
            }
            _user = null;
            _inGame = false;
            Report(PlayTimeCodes.Exited, "play-time control ended");
        }
    }

    public int GetAgeRange() => _ageRange;

    public int GetRemainingTimeInSeconds()
    {
        lock (_gate)
        {
            return _remainingSeconds;
        }
    }

    public void Dispose()
    {
        _countdown?.Dispose();
        // Events already queued are still delivered; then the loop in ReportEvents ends and its
        // thread with it.
        _events.CompleteAdding();
    }

    private void Tick()
    {
        lock (_gate)
        {
            // From 2 seconds, one tick leaves 1 silently, the next reaches 0 and reports; later
            // ticks stop here, so the event comes once. A control created with 0 never reports it.
            if (_user is null || !_inGame || _remainingSeconds <= 0)
            {
                return;
            }
            _remainingSeconds--;
            if (_remainingSeconds == 0)
            {
                Report(PlayTimeCodes.TimeUsedUp, "no play time is left today");
            }
        }
    }

    private void RequireInit()
    {
        if (_callback is null)
        {
            throw new InvalidOperationException("The play-time control has not been initialised");
        }
    }

    private void Report(int code, string message)
    {
        // Adding to a completed queue throws, so events after Dispose are dropped.
        if (!_events.IsAddingCompleted)
        {
            _events.Add((code, message));
        }
    }

    private void ReportEvents()
    {
        foreach ((int code, string message) in _events.GetConsumingEnumerable())
        {
            Action<int, string>? callback;
            // The lock covers only the read: held during the callback, it would block Tick and
            // callers on other threads until the receiver returned.
            lock (_gate)
            {
                callback = _callback;
            }
            // The receiver contains its own failures; one that escapes must not end this thread.
            try
            {
                callback?.Invoke(code, message);
            }
            catch (Exception e)
            {
                Engine.Core.EngineLog.Error($"Play-time control: the event callback failed: {e.Message}");
            }
        }
    }
}
