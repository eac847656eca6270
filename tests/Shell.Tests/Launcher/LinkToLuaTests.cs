/*
 * Checks the two things LinkToLua offers: the manifest type that a script passes to GetAssetBundle
 * to read bundle dependencies, and the link methods, which end in an exception when called. The
 * fixture supplies the bundle and the Lua state, and is disposed after each test.
 */
using System.Text;
using Velmora.Engine.Assets;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Launcher;

public sealed class LinkToLuaTests : IDisposable
{
    private readonly PersistentDataFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void GetManifestType_LetsAScriptLoadTheManifestFromTheMainBundle()
    {
        _fixture.WriteBundle(HostScript.MainAbName, new Dictionary<string, byte[]>
        {
            ["Android.manifest"] = Encoding.UTF8.GetBytes("""{"bundles": {"ab_ui": ["ab_mat"], "ab_mat": []}}"""),
        });

        // ab_ui lists ab_mat as its only dependency, so index 0 of the result gives "ab_mat"; the
        // index counts from zero, unlike a Lua sequence.
        object? result = PersistentDataFixture.Lua("""
            local manifest = clr.HostScript.GetAssetBundle(clr.HostScript.MainAbName, "Android.manifest", clr.LinkToLua.GetManifestType(), 0, "")
            return manifest:GetAllDependencies("ab_ui")[0]
            """);

        Assert.Equal(typeof(BundleManifest), LinkToLua.GetManifestType());
        Assert.Equal("ab_mat", result);
    }

    [Fact]
    public void TheLinkMethods_NeverComplete()
    {
        Assert.Throws<NullReferenceException>(LinkToLua.staticLink);
        Assert.Throws<NullReferenceException>(() => new Velmora.Engine.Scene.SceneObject("x").AddComponent<LinkToLua>().nonStatickLink());
    }
}
