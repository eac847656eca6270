/*
 * Runs AdCaller from Lua chunks and from fake SDK threads, with real hooks in place of its
 * methods. Hooks store what they receive in Lua globals, which the C# side reads back with short
 * return chunks. Events raised on an SDK thread run their hooks on that thread, while scene work
 * has to wait for a frame on the main thread. The last test drives frames and events at the same
 * time to show that the Lua state is entered by one thread at a time.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Velmora.Shell.Platform;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Platform;

/// <summary>AdCaller as the scripts use it: hooks installed from Lua, SDK threads entering the one Lua state.</summary>
public sealed class AdCallerScriptTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Lua integers come back as boxed long values, which is why the tests compare with 1L or 12L;
    /// an int would not be equal.
    /// </summary>
    private static object? Lua(string chunk) => PersistentDataFixture.Lua(chunk);

    [Fact]
    public void AScript_HooksTheRouterAndAdWatched_LogsInThroughTheStore_ThenLoadsAndWatchesAnAd()
    {
        _sdk.Ads.CacheOnLoad = true;
        _sdk.Store.DefaultUser = Services.Store.FakeStoreAccount.NewUser("cat-7", "key-7", nickname: "小花");
        // The receiver is asserted before the message is stored, so a wrong self leaves outcomes
        // empty and the wait below is never satisfied.
        Lua("""
            outcomes = {}
            hotfix(clr.AdCaller, {
                SDKRouter = function(self, msg)
                    assert(self == clr.AdCaller.instance, "the receiver is the woken instance")
                    outcomes[#outcomes + 1] = msg
                end,
                AdWatched = function(self, award) watched = award end,
            })
            clr.AdCaller.tapLogin()
            """);
        Frames.StepUntil(() => Lua("return #outcomes") is 1L);

        Assert.Equal(
            "{\"name\":\"tapLogin\",\"userID\":\"cat-7\",\"userName\":\"小花\",\"avatar\":\"https://avatar.invalid/1.png\",\"unionid\":\"union-cat-7\","
            + "\"openid\":\"open-cat-7\",\"kid\":\"kid-cat-7\",\"macKey\":\"key-7\",\"userIdentifier\":\"cat-7\"}",
            Lua("return outcomes[1]"));

        Lua("""clr.AdCaller.loadRewardAd(clr.AdCaller.userIdentifier, "slot-7", "gold", "0123456789ab")""");
        // With CacheOnLoad set, one loadRewardAd call goes all the way to Show. The user in Load
        // is the identifier that the login set.
        Assert.Equal(["Start(,Velmora)", "Load(slot-7,cat-7)", "Show"], _sdk.Ads.Calls);
        _sdk.Ads.RaiseOnNewThread(l => l.OnAdClose());

        Assert.Equal("gold", Lua("return watched"));
        Assert.Equal(12L, Lua("return clr.AdCaller.rewardVideoAdExample.cmd.Length"));
        // AdCaller also writes ordinary progress lines at error level under this prefix, so only
        // errors without it count as failures.
        Assert.DoesNotContain(_sdk.Log.Errors, l => !l.StartsWith(AdCaller.VantorLog, StringComparison.Ordinal));
    }

    [Fact]
    public void AnAdHookOnTheSdksThread_IsRefusedTheScene_AndHandsTheWorkToTheMainThreadInstead()
    {
        _sdk.Ads.CacheOnLoad = true;
        Lua("""
            hotfix(clr.AdCaller, "AdShow", function(self, shown)
                clr.SceneObject("made on the SDK's thread")
            end)
            hotfix(clr.AdCaller, "AdWatched", function(self, award)
                -- the ad SDK's thread: hand the scene work to the main thread
                clr.MainThreadContext.RunOnMainThread(function()
                    local popup = clr.SceneObject("RewardPopup")
                    popup_on_main = clr.MainThreadContext.IsMainThread
                    popup_award = award
                end)
            end)
            clr.AdCaller.loadRewardAd("u", "slot", "gold", "cmd")
            """);

        // Both events come from one thread in this order, so the close also shows that a failed
        // AdShow hook does not hold back the next event.
        _sdk.Ads.RaiseOnNewThread(l =>
        {
            l.OnAdShow();
            l.OnAdClose();
        });

        string refused = Assert.Single(_sdk.Log.Errors, l => l.StartsWith("AdCaller: the ad event shown failed in the scripts:", StringComparison.Ordinal));
        Assert.Contains("new SceneObject was called on thread \"Fake ad SDK\"", refused, StringComparison.Ordinal);
        Assert.Null(SceneObject.Find("made on the SDK's thread"));
        // The popup is only queued at this point; the next Frames.Step runs the queued function on
        // the main thread.
        Assert.Null(SceneObject.Find("RewardPopup"));
        Frames.Step();
        Assert.NotNull(SceneObject.Find("RewardPopup"));
        Assert.Equal(true, Lua("return popup_on_main"));
        Assert.Equal("gold", Lua("return popup_award"));
    }

    [Fact]
    public void AThousandEventsFromAnSdkThread_EachArriveOnce_AndNeverOverlapTheMainThreadsUpdateHook()
    {
        const int events = 1000;
        var go = new SceneObject("Ticker");
        // Inactive while the component is added and given its script, so that the text is in place
        // when activation starts it.
        go.SetActive(false);
        var host = go.AddComponent<LuaCallHost>();
        // Both the update function and the router hook set cc.inside on entry and clear it on
        // exit. Finding it already set means the other one is halfway through, and overlaps goes
        // up. The loop of 500 additions keeps update inside for longer, which makes an overlap
        // easier to catch. Messages without an errcode, such as the one from initAntiAddiction,
        // are not counted.
        host.luaScript = new TextAsset("ticker", """
            cc = { inside = false, overlaps = 0, got = {}, count = 0, frames = 0 }
            _G.cc = cc
            local function enter() if cc.inside then cc.overlaps = cc.overlaps + 1 end cc.inside = true end
            local function leave() cc.inside = false end
            function update()
                enter()
                local s = 0
                for i = 1, 500 do s = s + i end
                cc.frames = cc.frames + 1
                leave()
            end
            hotfix(clr.AdCaller, "SDKRouter", function(self, msg)
                enter()
                local code = tonumber(string.match(msg, '"errcode":(%-?%d+)'))
                if code then
                    cc.got[code] = (cc.got[code] or 0) + 1
                    cc.count = cc.count + 1
                end
                leave()
            end)
            """);
        go.SetActive(true);
        AdCaller.initAntiAddiction();

        Thread sdk = _sdk.PlayTime.StartEventsOnNewThread(Enumerable.Range(0, events).Select(i => (i, "event")));
        int frames = 0;
        // Runs until the thread has ended and at least 100 frames have passed, so a thread that
        // finishes early still leaves frames to check.
        while (sdk.IsAlive || frames < 100)
        {
            Frames.Step();
            frames++;
        }
        sdk.Join();

        Assert.Equal((long)events, Lua("return cc.count"));
        // Returns the first code not seen exactly once, or -1. The total alone could hide a fault:
        // code 5 twice and code 6 never still adds up to 1000, but here it gives 5.
        Assert.Equal(-1L, Lua($"for i = 0, {events - 1} do if cc.got[i] ~= 1 then return i end end return -1"));
        Assert.Equal(0L, Lua("return cc.overlaps"));
        // One update per step; a lower number would mean that a frame lost its turn to the events.
        Assert.Equal((long)frames, Lua("return cc.frames"));
        Assert.DoesNotContain(_sdk.Log.Errors, l => !l.StartsWith(AdCaller.VantorLog, StringComparison.Ordinal));
    }
}
