using Velmora.Engine.Assets;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Launcher;

public sealed class HomeUILoaderTests : IDisposable
{
    private readonly PersistentDataFixture _fixture = new();
    private readonly ManualLoads _loads = new();

    /// <summary>
    /// The reset has to come first: it also puts the real load function back, so a BeginLoad set
    /// before it would be lost.
    /// </summary>
    public HomeUILoaderTests()
    {
        HomeUILoader.ResetStatics();
        HomeUILoader.BeginLoad = _loads.Begin;
    }

    public void Dispose()
    {
        HomeUILoader.ResetStatics();
        _fixture.Dispose();
    }

    /// <summary>
    /// Paths are compared as plain strings, so this joins with "/" just as the loader does; a
    /// platform separator would not match on Windows.
    /// </summary>
    private string Data(string name) => _fixture.PersistentDataPath + "/" + name;

    // A real bundle to hand out as a load's result.
    private Bundle MakeBundle(string name) =>
        Bundle.LoadFromFile(_fixture.WriteTextBundle("made/" + name, new Dictionary<string, string> { ["x.txt"] = name }))!;

    /// <summary>
    /// Hands back the scene object instead of the loader, because the loader removes itself when
    /// done and tests then ask the object whether it is still there.
    /// </summary>
    private static SceneObject Place() => new SceneObject("HomeLoader").AddComponent<HomeUILoader>().SceneObject;

    private static void Step(int frames = 1) => PersistentDataFixture.Step(frames);

    /// <summary>
    /// Two loads start in the first frame: audio on its own and the first list bundle. List loads
    /// then run one at a time. Audio is also the list's last entry, but here the start load has
    /// cached it by then, so that entry is passed over and audio is requested just once.
    /// </summary>
    [Fact]
    public void DefaultNames_LoadUiMatFurnitureInTurn_ThenFindTheStartLoadOfAudioCached()
    {
        SceneObject go = Place();
        Step();
        Assert.Equal([Data("ab_audio"), Data("ab_ui")], _loads.Paths);

        Bundle ui = MakeBundle("ab_ui");
        _loads.Finish(Data("ab_ui"), ui);
        Step();
        Assert.Same(ui, HostScript.abDic["ab_ui"]);
        // The frame in which a load finishes begins no other.
        Assert.Equal(2, _loads.Paths.Count);

        Step();
        Assert.Equal(Data("ab_mat"), _loads.Paths[^1]);
        _loads.Finish(Data("ab_mat"), MakeBundle("ab_mat"));
        // Two frames are needed: the first puts ab_mat in the cache, the second begins
        // ab_furniture.
        Step(2);
        Assert.Equal(Data("ab_furniture"), _loads.Paths[^1]);
        Bundle audio = MakeBundle("ab_audio");
        _loads.Finish(Data("ab_audio"), audio);
        _loads.Finish(Data("ab_furniture"), MakeBundle("ab_furniture"));
        Step();
        Assert.Same(audio, HostScript.abDic["ab_audio"]);
        Assert.False(HomeUILoader.allReady);

        // Readiness trails the list by a frame: this step moves curIdx past audio to 4, the end of
        // the list, and the next one sets allReady and removes the component.
        Step();
        Assert.Equal(4, HomeUILoader.curIdx);
        Step();
        Assert.True(HomeUILoader.allReady);
        Assert.Null(go.GetComponent<HomeUILoader>());
        Assert.Equal([Data("ab_audio"), Data("ab_ui"), Data("ab_mat"), Data("ab_furniture")], _loads.Paths);
        Assert.All(_fixture.InfoLines.Where(l => l.Contains("LOADER", StringComparison.Ordinal)), l => Assert.StartsWith("HOMEUI LOADER ", l, StringComparison.Ordinal));
        Assert.Contains("HOMEUI LOADER start!", _fixture.InfoLines);
        Assert.Contains(_fixture.InfoLines, l => l.Contains("ab_audio", StringComparison.Ordinal) && l.Contains("cached", StringComparison.Ordinal));
    }

    [Fact]
    public void AListReachingAudioWhileTheStartLoadIsPending_PassesOverIt_AndAllReadyWaitsForTheStartLoad()
    {
        HostScript.abDic["ab_ui"] = null;
        HostScript.abDic["ab_mat"] = null;
        HostScript.abDic["ab_furniture"] = null;
        SceneObject go = Place();
        Step(6);
        Assert.Equal([Data("ab_audio")], _loads.Paths);
        Assert.Equal(4, HomeUILoader.curIdx);
        Assert.Contains("HOMEUI LOADER ab_audio is passed over: the start load of it is still under way", _fixture.InfoLines);
        Assert.False(HomeUILoader.allReady);
        Assert.NotNull(go.GetComponent<HomeUILoader>());

        Bundle audio = MakeBundle("ab_audio");
        _loads.Finish(Data("ab_audio"), audio);
        Step();
        Assert.True(HomeUILoader.allReady);
        Assert.Same(audio, HostScript.abDic["ab_audio"]);
        Assert.Null(go.GetComponent<HomeUILoader>());
        Assert.Single(_loads.Paths);
    }

    [Fact]
    public void BundlesAScriptCachedBefore_ArePassedOverWithoutALoad()
    {
        Bundle mine = MakeBundle("mine");
        HostScript.abDic["ab_mat"] = mine;
        Place();
        Step();
        _loads.Finish(Data("ab_ui"), MakeBundle("ab_ui"));
        // Frame one caches ab_ui, frame two passes over ab_mat, frame three begins ab_furniture.
        Step(3);
        Assert.Equal(Data("ab_furniture"), _loads.Paths[^1]);
        Assert.DoesNotContain(Data("ab_mat"), _loads.Paths);
        Assert.Same(mine, HostScript.abDic["ab_mat"]);
    }

    /// <summary>
    /// curIdx is static and stays at 4 after the first loader ends, so a second loader finds the
    /// list finished. It still starts its own audio request and stays on its object until that one
    /// completes, which is why the path list shows audio twice.
    /// </summary>
    [Fact]
    public void ASecondInstance_LoadsNoListBundle_WaitsForItsAudioRequest_AndRemovesItself()
    {
        foreach (string name in new[] { "ab_ui", "ab_mat", "ab_furniture", "ab_audio" })
        {
            HostScript.abDic[name] = null;
        }
        SceneObject first = Place();
        Step();
        _loads.Finish(Data("ab_audio"), null);
        Step(5);
        Assert.True(HomeUILoader.allReady);
        Assert.Null(first.GetComponent<HomeUILoader>());

        SceneObject second = Place();
        Step(3);
        Assert.Equal([Data("ab_audio"), Data("ab_audio")], _loads.Paths);
        Assert.NotNull(second.GetComponent<HomeUILoader>());
        Assert.Equal(4, HomeUILoader.curIdx);

        _loads.Finish(Data("ab_audio"), MakeBundle("late audio"));
        Step();
        Assert.True(HomeUILoader.allReady);
        Assert.Null(second.GetComponent<HomeUILoader>());
        // The cache's entry, empty as it is, stays.
        Assert.Null(HostScript.abDic["ab_audio"]);
        Assert.Equal(4, HomeUILoader.curIdx);
    }

    /// <summary>
    /// The entries of length 0 and 3 are logged and counted without a request, while the seven
    /// letters of ab_gone are enough for a load. After three frames curIdx is 2 with that load
    /// still pending.
    /// </summary>
    [Fact]
    public void ShortNames_ArePassedOverWithALog_AndAFailedLoadStaysOutOfTheCache()
    {
        HomeUILoader.abNamesStr = "ab_gone,,abc";
        HostScript.abDic["ab_audio"] = null;
        Place();
        Step(3);
        Assert.Equal(2, HomeUILoader.curIdx);
        Assert.Equal(2, _fixture.InfoLines.Count(l => l.StartsWith("HOMEUI LOADER skipped", StringComparison.Ordinal)));
        Assert.Equal(Data("ab_gone"), _loads.Paths[^1]);

        _loads.Finish(Data("ab_gone"), null);
        _loads.Finish(Data("ab_audio"), null);
        Step(2);
        // A failed list load leaves no key at all, unlike a failed start load of audio, which
        // leaves a null entry. Neither failure keeps allReady from being set.
        Assert.False(HostScript.abDic.ContainsKey("ab_gone"));
        Assert.Contains(_fixture.InfoLines, l => l.StartsWith("HOMEUI LOADER ab_gone", StringComparison.Ordinal) && l.Contains("invalid", StringComparison.Ordinal));
        Assert.True(HomeUILoader.allReady);
    }

    [Fact]
    public void AFailedStartLoad_EntersAudioAsAnEmptyEntry()
    {
        HomeUILoader.abNamesStr = "";
        Place();
        Step();
        _loads.Finish(Data("ab_audio"), null);
        Step();
        // TryGetValue tells the two cases apart: the key must exist and its value must be null, so
        // later lookups count audio as already tried.
        Assert.True(HostScript.abDic.TryGetValue("ab_audio", out Bundle? audio));
        Assert.Null(audio);
        Assert.True(HomeUILoader.allReady);
    }

    [Fact]
    public void RealFiles_AreLoadedOnWorkerThreadsIntoTheCache()
    {
        // Drops the manual load function the constructor installed; with it in place no load here
        // would ever finish.
        HomeUILoader.ResetStatics();
        foreach (string name in new[] { "ab_ui", "ab_mat", "ab_furniture", "ab_audio" })
        {
            _fixture.WriteTextBundle(name, new Dictionary<string, string> { ["name.txt"] = name });
        }
        Place();
        // Worker threads finish at no fixed frame, so the test steps until ready, sleeping a
        // little to let them run. The 20 second limit turns a hang into a failed assertion.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!HomeUILoader.allReady && DateTime.UtcNow < deadline)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(HomeUILoader.allReady);
        foreach (string name in new[] { "ab_ui", "ab_mat", "ab_furniture", "ab_audio" })
        {
            Assert.Equal(name, HostScript.abDic[name]!.LoadAsset<TextAsset>("name.txt")!.Text);
        }
        Assert.Empty(_fixture.Errors);
    }

    /// <summary>Bundle loads that finish when the test says so.</summary>
    private sealed class ManualLoads
    {
        /// <summary>
        /// Loads begun and not yet finished, oldest first; the same path can appear more than once.
        /// </summary>
        private readonly List<(string Path, TaskCompletionSource<Bundle?> Load)> _pending = new();

        /// <summary>
        /// Each path requested, in order. Finishing a load does not remove it here, so tests can
        /// check the whole history.
        /// </summary>
        public List<string> Paths { get; } = new();

        public BundleLoadRequest Begin(string path)
        {
            var load = new TaskCompletionSource<Bundle?>();
            Paths.Add(path);
            _pending.Add((path, load));
            return new BundleLoadRequest(load.Task);
        }

        /// <summary>Finishes the oldest (or the latest) pending load of <paramref name="path"/>.</summary>
        public void Finish(string path, Bundle? bundle, bool latest = false)
        {
            // With no pending load of that path the indexing below throws, so a test that finishes
            // something the loader never requested fails at once.
            var matching = _pending.Where(p => p.Path == path).ToList();
            var chosen = latest ? matching[^1] : matching[0];
            // Tuples compare by both members, and the completion source compares by reference, so
            // the chosen load goes even when another has the same path.
            _pending.Remove(chosen);
            chosen.Load.SetResult(bundle);
        }
    }
}
