namespace Velmora.Services.Store;

/// <summary>
/// A scriptable store account for tests: the next login's outcome (a user, a store error, the
/// player's cancel, any other exception, or one held open until the test completes it), the
/// current user, failures of the start and of the query, and a record of calls in order. Results
/// complete on the thread pool, as a real SDK's do, unless <see cref="CompleteSynchronously"/>.
/// </summary>
public sealed class FakeStoreAccount : IStoreAccount
{
    private readonly object _gate = new();
    private readonly CallLog _calls = new();
    private readonly Queue<Func<Task<ICloudUser>>> _logins = new();

    /// <summary>The user a login gives when no outcome was queued.</summary>
    public ICloudUser DefaultUser { get; set; } = NewUser("fake-user-1", "mac-key-of-fake-user-1");

    /// <summary>What the current-user query answers; a successful login sets it, a logout clears it.</summary>
    public ICloudUser? CurrentUser { get; set; }

    /// <summary>Thrown by the current-user query when set.</summary>
    public Exception? CurrentUserFailure { get; set; }

    /// <summary>Thrown by <see cref="Start"/> when set.</summary>
    public Exception? StartFailure { get; set; }

    /// <summary>The configuration of the last successful start.</summary>
    public StoreConfig? Config { get; private set; }

    /// <summary>When true, results are complete before the call returns.</summary>
    public bool CompleteSynchronously { get; set; }

    /// <summary>Every call so far, in order: "Start", "GetCurrentUser", "Login", "Logout".</summary>
    public IReadOnlyList<string> Calls => _calls.Snapshot();

    /// <summary>A user with a store entry in its authorization data (unionid, openid, kid and the given MAC key).</summary>
    public static CloudUser NewUser(string objectId, string? macKey, string? nickname = "Fake Player", string? avatar = "https://avatar.invalid/1.png") =>
        CloudUser.WithStoreEntry(objectId, nickname, avatar, "union-" + objectId, "open-" + objectId, "kid-" + objectId, macKey);

    public void SucceedNextLogin(ICloudUser user) => Enqueue(() => Complete(user));

    public void FailNextLogin(int code, string message) => Enqueue(() => Fail(new StoreException(code, message)));

    public void CancelNextLogin() => FailNextLogin(StoreException.LoginCancelledCode, "login cancelled by the player");

    /// <summary>The next login fails with an exception that is no store error.</summary>
    public void ThrowOnNextLogin(Exception exception) => Enqueue(() => Fail(exception));

    /// <summary>The next login waits for the returned source to be completed by the test.</summary>
    public TaskCompletionSource<ICloudUser> HoldNextLogin()
    {
        var pending = new TaskCompletionSource<ICloudUser>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() => pending.Task);
        return pending;
    }

    public void Start(StoreConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _calls.Add("Start");
        if (StartFailure is { } failure)
        {
            throw failure;
        }
        Config = config;
    }

    public Task<ICloudUser?> GetCurrentUserAsync()
    {
        _calls.Add("GetCurrentUser");
        return CurrentUserFailure is { } failure ? Fail<ICloudUser?>(failure) : Complete(CurrentUser);
    }

    public Task<ICloudUser> LoginAsync()
    {
        _calls.Add("Login");
        Func<Task<ICloudUser>>? next;
        lock (_gate)
        {
            _logins.TryDequeue(out next);
        }
        return BecomeCurrent(next is null ? Complete(DefaultUser) : next());
    }

    public void Logout()
    {
        _calls.Add("Logout");
        CurrentUser = null;
    }

    // As a store does: the user of a login that succeeded is the current user until logout.
    private async Task<ICloudUser> BecomeCurrent(Task<ICloudUser> login)
    {
        ICloudUser user = await login.ConfigureAwait(false);
        CurrentUser = user;
        return user;
    }

    private void Enqueue(Func<Task<ICloudUser>> outcome)
    {
        lock (_gate)
        {
            _logins.Enqueue(outcome);
        }
    }

    private Task<T> Complete<T>(T value) => CompleteSynchronously ? Task.FromResult(value) : Task.Run(() => value);

    private Task<T> Fail<T>(Exception exception) =>
        CompleteSynchronously ? Task.FromException<T>(exception) : Task.Run(() => Task.FromException<T>(exception));

    private Task<ICloudUser> Fail(Exception exception) => Fail<ICloudUser>(exception);
}
