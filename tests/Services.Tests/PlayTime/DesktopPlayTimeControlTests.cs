/*
 * Runs the desktop play-time control through its life: Init with a game ID and a callback,
 * Startup, EnterGame, Exit. The control raises its events on a thread of its own, so the callback
 * puts them in a blocking collection and Next takes them out on the test's thread.
 */
using System.Collections.Concurrent;
using Velmora.Services.PlayTime;

namespace Velmora.Services.Tests.PlayTime;

public sealed class DesktopPlayTimeControlTests : IDisposable
{
    private readonly DesktopPlayTimeControl _control = new(ageRange: 8, remainingSeconds: 1);
    private readonly BlockingCollection<(int Code, string Message, int Thread)> _events = new();

    public void Dispose() => _control.Dispose();

    [Fact]
    public void WithoutAGameId_ItRefusesToStart()
    {
        var e = Assert.Throws<InvalidOperationException>(() => _control.Init(new PlayTimeConfig(), (_, _) => { }));
        Assert.Contains("nothing is sent", e.Message);
        // The refused Init leaves the control unready, so Startup throws too.
        Assert.Throws<InvalidOperationException>(() => _control.Startup("u", true));
    }

    [Fact]
    public void ItReportsStart_TimeUsedUpWhileInTheGame_AndExit_FromItsOwnThread()
    {
        _control.Init(new PlayTimeConfig { GameId = "g" }, (code, message) => _events.Add((code, message, Environment.CurrentManagedThreadId)));
        Assert.Equal((8, 1), (_control.GetAgeRange(), _control.GetRemainingTimeInSeconds()));

        _control.Startup("u1", isStoreUser: true);
        (int code, string message, int thread) = Next();
        Assert.Equal(PlayTimeCodes.Started, code);
        Assert.Contains("u1", message);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);

        // One second was granted in the constructor, so being in the game uses it up well within
        // the wait in Next.
        _control.EnterGame();
        Assert.Equal(PlayTimeCodes.TimeUsedUp, Next().Code);
        Assert.Equal(0, _control.GetRemainingTimeInSeconds());

        _control.Exit();
        Assert.Equal(PlayTimeCodes.Exited, Next().Code);
    }

    private (int Code, string Message, int Thread) Next()
    {
        // Events come out in the order they were raised; the limit turns a missing one into a
        // failure instead of a hang.
        Assert.True(_events.TryTake(out var next, TimeSpan.FromSeconds(10)), "no event came");
        return next;
    }
}
