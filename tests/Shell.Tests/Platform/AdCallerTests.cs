/*
 * Checks how AdCaller meets the scripting layer: which members scripts can hook, which instance
 * receives SDK messages, and what a hook on waking or construction is given. Adding the component
 * to a SceneObject wakes it at once, so the tests step no frames. The fixture supplies the first
 * AdCaller, and those made later compete with it for the static instance.
 */
using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Shell.Platform;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Platform;

public sealed class AdCallerTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public void Dispose() => _sdk.Dispose();

    public static TheoryData<string> HookedMembers => new()
    {
        "Awake", "setupMSDK", "tapInit", "getAgeRange", "getRemainTimeInSec", "initAntiAddiction", "loadRewardAd", "ExitGame",
        "EnterGame", "tapLogin", "antiAddiction", "tapLogOut", "tapLogCheck", "SDKRouter", "AdWatched", "AdComplete", "AdVerified",
        "AdError", "AdShow", "ctor",
    };

    [Theory]
    [MemberData(nameof(HookedMembers))]
    public void EveryMemberHasAHookAScriptCanInstallAndRemove(string member)
    {
        Assert.NotNull(HotPatch.FindHookField(typeof(AdCaller), member));
        // Passing nil removes the hook, so the chunk leaves the member as it found it.
        PersistentDataFixture.Lua($"hotfix(clr.AdCaller, \"{member}\", function() end) hotfix(clr.AdCaller, \"{member}\", nil)");
    }

    [Fact]
    public void TheAdCallerThatWokeLastReceives_AndAHookedWakeLeavesTheReceiverAlone()
    {
        Assert.Same(_sdk.Caller, AdCaller.instance);
        AdCaller later = new SceneObject("Later").AddComponent<AdCaller>();
        Assert.Same(later, AdCaller.instance);

        // The hook replaces the body of Awake, including the step that makes the new object the
        // receiver; it still gets the object as self.
        PersistentDataFixture.Lua("""hotfix(clr.AdCaller, "Awake", function(self) woke = self end)""");
        AdCaller hooked = new SceneObject("Hooked").AddComponent<AdCaller>();

        Assert.Same(later, AdCaller.instance);
        Assert.Same(hooked, PersistentDataFixture.Lua("return woke"));
    }

    [Fact]
    public void TheConstructorsHookGetsTheNewInstance()
    {
        PersistentDataFixture.Lua("""hotfix(clr.AdCaller, "ctor", function(self) made = self end)""");
        AdCaller made = new SceneObject("Made").AddComponent<AdCaller>();
        Assert.Same(made, PersistentDataFixture.Lua("return made"));
    }
}
