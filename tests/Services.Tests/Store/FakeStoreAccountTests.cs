/*
 * Checks which user the fake store holds as current after each kind of scripted login. A script is
 * set on the store first and shapes the next LoginAsync; a success replaces the current user, a
 * failure leaves the earlier one, and Logout clears it.
 */
using Velmora.Services.Store;

namespace Velmora.Services.Tests.Store;

/// <summary>The fake store runs scripts without a person (SDK_IMPLEMENTATION=fake), so it keeps its state as a store does.</summary>
public sealed class FakeStoreAccountTests
{
    public static TheoryData<string, Action<FakeStoreAccount>, bool> Logins => new()
    {
        { "the default user", _ => { }, true },
        { "a queued user", s => s.SucceedNextLogin(FakeStoreAccount.NewUser("u-2", "k-2")), true },
        { "a store error", s => s.FailNextLogin(5, "x"), false },
        { "a cancel", s => s.CancelNextLogin(), false },
        { "another failure", s => s.ThrowOnNextLogin(new IOException("disk")), false },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public async Task ALoginThatSucceedsIsTheCurrentUserUntilLogout(string outcome, Action<FakeStoreAccount> arrange, bool succeeds)
    {
        var before = FakeStoreAccount.NewUser("before", "k-0");
        var store = new FakeStoreAccount { CurrentUser = before };
        arrange(store);

        ICloudUser? loggedIn = null;
        try
        {
            // The filter below swallows failures only where one is expected. A login that succeeds
            // against expectation is caught later, because the current user would no longer be the
            // earlier one.
            loggedIn = await store.LoginAsync();
        }
        catch (Exception) when (!succeeds)
        {
            // What a failed login reports is the login tests' concern; here only the state counts.
        }

        ICloudUser? current = await store.GetCurrentUserAsync();
        Assert.True(ReferenceEquals(succeeds ? loggedIn : before, current), outcome);
        store.Logout();
        Assert.Null(await store.GetCurrentUserAsync());
    }

    [Fact]
    public async Task AHeldLoginBecomesCurrentWhenTheTestCompletesIt()
    {
        var store = new FakeStoreAccount();
        TaskCompletionSource<ICloudUser> held = store.HoldNextLogin();
        Task<ICloudUser> login = store.LoginAsync();
        // Starting a login changes nothing by itself; the user becomes current only after the held
        // source gets its result and the login task completes.
        Assert.Null(store.CurrentUser);

        var user = FakeStoreAccount.NewUser("held", "k");
        held.SetResult(user);

        Assert.Same(user, await login);
        Assert.Same(user, store.CurrentUser);
    }
}
