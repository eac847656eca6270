/*
 * Packs sample folders with the bundler and loads them through Bundle, checking what each asset
 * kind gives back, how names and types are matched and in what order assets come. The other half
 * feeds Bundle.LoadFromFile damaged or hand-made files, each of which must give null and exactly
 * one error in the log. PackAndLoad serves the good cases; Corrupt, Contents, Signed and Zip build
 * the bad ones. Hand-made bundles carry a valid signature where they can, so that the check under
 * test is the one that refuses them.
 */
using Rectangle = System.Drawing.Rectangle;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Xunit;

namespace Velmora.Engine.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    private static readonly byte[] BinaryBytes = [0xEF, 0xBB, 0xBF, 0x00, 0xFF, 0x10, 0x0D, 0x0A];

    /// <summary>
    /// Both fields are new for each test case, as xUnit makes an instance per case; the counts of
    /// logged errors depend on that.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>One file of every kind, packed from a folder the way the build packs one.</summary>
    private static Dictionary<string, byte[]> SampleFiles() => new(StringComparer.Ordinal)
    {
        ["gamelaunch_cs.lua.txt"] = SourceTree.Utf8("print('launch')"),
        ["lua/ui/home.lua.txt"] = SourceTree.Utf8("return {}"),
        ["config.json"] = SourceTree.Utf8("{\"a\":1}"),
        ["items.csv"] = SourceTree.Utf8("x\nid,name\n1,cat"),
        ["plain.lua"] = SourceTree.Utf8("return 1"),
        ["data.bytes"] = BinaryBytes,
        ["atlas.png"] = TestMedia.Png(64, 32),
        ["atlas.png.subassets.json"] = SourceTree.Utf8(
            "{\"sprites\": [" +
            "{\"name\": \"zeta\", \"x\": 0, \"y\": 0, \"width\": 16, \"height\": 16}," +
            "{\"name\": \"alpha\", \"x\": 16, \"y\": 0, \"width\": 16, \"height\": 16}," +
            "{\"name\": \"mid\", \"x\": 32, \"y\": 0, \"width\": 32, \"height\": 32}]}"),
        ["icon.png"] = TestMedia.Png(8, 4),
        ["sfx/click.wav"] = TestMedia.Wav(),
        ["music.ogg"] = TestMedia.Ogg(),
        ["roll.shader"] = SourceTree.Utf8("uniform float _RollStrength;"),
        ["bloom.mat"] = SourceTree.Utf8("{\"shader\": \"roll.shader\", \"colors\": {\"_Color\": [1, 0.5, 0.25]}}"),
        ["cat.prefab"] = SourceTree.Utf8("{\"name\": \"Cat\", \"layer\": 5}"),
        ["AssetBundleManifest.manifest"] = SourceTree.Utf8(
            "{\"bundles\": {\"ab_lua\": [], \"ab_ui\": [\"ab_mat\"], \"ab_mat\": [\"ab_audio\"], \"ab_audio\": []}}"),
    };

    /// <summary>
    /// Null packs the full sample, while an empty dictionary packs an empty folder. The bundle is
    /// always called ab_test after its file. It must load without a logged error, so later checks
    /// on the log start from nothing.
    /// </summary>
    private Bundle PackAndLoad(Dictionary<string, byte[]>? files = null)
    {
        string source = Path.Combine(_temp.Path, "src");
        SourceTree.Write(source, files ?? SampleFiles());
        string bundlePath = _temp.File("ab_test");
        TestBundles.PackFolder(source, bundlePath);
        Bundle? bundle = Bundle.LoadFromFile(bundlePath);
        Assert.NotNull(bundle);
        Assert.Empty(_log.Errors);
        return bundle;
    }

    [Fact]
    public void EveryAssetKindRoundTripsThroughTheBundler()
    {
        Bundle bundle = PackAndLoad();

        Assert.Equal("ab_test", bundle.Name);
        // The names come in ordinal order, which puts the capital A first. The 15 sample files
        // give 14 names, because atlas.png.subassets.json only describes the sprites of atlas.png
        // and is no asset itself.
        Assert.Equal(
            ["AssetBundleManifest.manifest", "atlas.png", "bloom.mat", "cat.prefab", "config.json", "data.bytes",
             "gamelaunch_cs.lua.txt", "icon.png", "items.csv", "lua/ui/home.lua.txt", "music.ogg", "plain.lua",
             "roll.shader", "sfx/click.wav"],
            bundle.AssetNames);

        TextAsset launch = Assert.IsType<TextAsset>(bundle.LoadAsset("gamelaunch_cs.lua.txt", typeof(TextAsset)));
        Assert.Equal("gamelaunch_cs.lua.txt", launch.Name);
        Assert.Equal("print('launch')", launch.Text);
        Assert.Equal("return {}", bundle.LoadAsset<TextAsset>("lua/ui/home.lua.txt")!.Text);
        // Compared through Bytes rather than Text, since this file is not meant to survive being
        // decoded as text.
        Assert.Equal(BinaryBytes, bundle.LoadAsset<TextAsset>("data.bytes")!.Bytes);
        Assert.NotNull(bundle.LoadAsset<TextAsset>("items.csv"));
        Assert.NotNull(bundle.LoadAsset<TextAsset>("config.json"));
        Assert.NotNull(bundle.LoadAsset<TextAsset>("plain.lua"));

        Texture icon = bundle.LoadAsset<Texture>("icon.png")!;
        Assert.Equal((8, 4), (icon.Width, icon.Height));
        // The texture hands back the packed file's own bytes, not a newly encoded image.
        Assert.Equal(SampleFiles()["icon.png"], icon.PngBytes);

        AudioClip click = bundle.LoadAsset<AudioClip>("sfx/click.wav")!;
        Assert.Equal(AudioClipFormat.Wav, click.Format);
        Assert.Equal(TestMedia.Wav(), click.Bytes);
        Assert.Equal(AudioClipFormat.Ogg, bundle.LoadAsset<AudioClip>("music.ogg")!.Format);

        Assert.Equal("uniform float _RollStrength;", bundle.LoadAsset<Shader>("roll.shader")!.Source);

        Material bloom = bundle.LoadAsset<Material>("bloom.mat")!;
        Assert.Equal("roll.shader", bloom.ShaderName);
        // The material gives three channels, [1, 0.5, 0.25], and the missing alpha becomes 1.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), bloom.GetColor("_Color"));

        SceneObjectTemplate cat = bundle.LoadAsset<SceneObjectTemplate>("cat.prefab")!;
        Assert.Equal("Cat", cat.Root.GetProperty("name").GetString());
        Assert.Equal(5, cat.Root.GetProperty("layer").GetInt32());

        BundleManifest manifest = bundle.LoadAsset<BundleManifest>("AssetBundleManifest.manifest")!;
        // Bundles keep the order in which the manifest declares them, which is not alphabetical:
        // ab_ui comes before ab_mat.
        Assert.Equal(["ab_lua", "ab_ui", "ab_mat", "ab_audio"], manifest.GetAllBundles());
        Assert.Equal(["ab_mat"], manifest.GetDirectDependencies("ab_ui"));
        // Dependencies are followed through: ab_ui needs ab_mat, which needs ab_audio, so both are
        // listed, while the direct list above stops at ab_mat. An unknown bundle gives an empty
        // list, not an exception.
        Assert.Equal(["ab_mat", "ab_audio"], manifest.GetAllDependencies("ab_ui"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
    }

    [Fact]
    public void AFontPacksAndLoadsWithItsCharacters()
    {
        Bundle bundle = PackAndLoad(new Dictionary<string, byte[]> { ["ui/font.ttf"] = TestFont.Bytes });

        // The path inside the source folder is part of the asset's name, so "font.ttf" alone would
        // be another name.
        Font font = bundle.LoadAsset<Font>("ui/font.ttf")!;
        Assert.True(font.HasCharacter('猫'));
        Assert.Equal(TestFont.Bytes, font.Bytes);
        Assert.Equal(".ttf", font.FileExtension);
    }

    [Fact]
    public void SubAssetsComeAfterTheAssetInDeclaredOrderFilteredByType()
    {
        Bundle bundle = PackAndLoad();

        EngineObject[] all = bundle.LoadAssetWithSubAssets("atlas.png", typeof(EngineObject));
        // The sidecar declares zeta, alpha, mid, which is not alphabetical, so a loader that
        // sorted the sprites would fail here.
        Assert.Equal(["atlas.png", "zeta", "alpha", "mid"], all.Select(a => a.Name));
        Texture atlas = Assert.IsType<Texture>(all[0]);

        Sprite[] sprites = [.. bundle.LoadAssetWithSubAssets("atlas.png", typeof(Sprite)).Cast<Sprite>()];
        Assert.Equal(["zeta", "alpha", "mid"], sprites.Select(s => s.Name));
        // The atlas came from an earlier call, so this also shows that the bundle keeps one
        // texture object and that its sprites refer to it instead of to copies.
        Assert.All(sprites, s => Assert.Same(atlas, s.Texture));
        Assert.Equal(new Rectangle(16, 0, 16, 16), sprites[1].Rect);

        // The type filter applies to the asset and its sub-assets alike: asking for textures
        // leaves out the sprites, just as asking for sprites left out the texture.
        Assert.Equal([atlas], bundle.LoadAssetWithSubAssets("atlas.png", typeof(Texture)));
        Assert.Equal(["icon.png"], bundle.LoadAssetWithSubAssets("icon.png", typeof(EngineObject)).Select(a => a.Name));
        // No match gives an empty array in both cases, whether the type fits nothing under the
        // name or the name is unknown.
        Assert.Empty(bundle.LoadAssetWithSubAssets("atlas.png", typeof(TextAsset)));
        Assert.Empty(bundle.LoadAssetWithSubAssets("missing.png", typeof(EngineObject)));
        // Sprites are sub-assets only: not loadable by their own name.
        Assert.Null(bundle.LoadAsset("zeta", typeof(Sprite)));
    }

    [Fact]
    public void TypeMatchTakesTheTypeOrABaseOfTheAssetsType()
    {
        Bundle bundle = PackAndLoad();

        // The name exists but the type does not fit, which gives null just as an unknown name
        // does.
        Assert.Null(bundle.LoadAsset("icon.png", typeof(TextAsset)));
        Assert.Null(bundle.LoadAsset<Sprite>("icon.png"));
        Assert.IsType<Texture>(bundle.LoadAsset("icon.png", typeof(EngineObject)));
        Assert.IsType<Texture>(bundle.LoadAsset("icon.png", typeof(object)));
        Assert.Null(bundle.LoadAsset("no such asset", typeof(EngineObject)));
        Assert.Null(bundle.LoadAsset("Icon.png", typeof(EngineObject))); // names are case-sensitive
        // Loading twice gives the same object, so callers share an asset and can compare by
        // reference.
        Assert.Same(bundle.LoadAsset<Texture>("icon.png"), bundle.LoadAsset<Texture>("icon.png"));
    }

    [Fact]
    public void LoadAllAssetsListsAssetsByNameEachFollowedByItsSubAssets()
    {
        Bundle bundle = PackAndLoad();

        Assert.Equal(
            ["config.json", "data.bytes", "gamelaunch_cs.lua.txt", "items.csv", "lua/ui/home.lua.txt", "plain.lua"],
            bundle.LoadAllAssets(typeof(TextAsset)).Select(a => a.Name));
        Assert.Equal(["atlas.png", "icon.png"], bundle.LoadAllAssets(typeof(Texture)).Select(a => a.Name));
        // No sprite is listed in AssetNames, yet all three are found here, because sub-assets are
        // filtered on their own and not by the type of the texture they belong to.
        Assert.Equal(["zeta", "alpha", "mid"], bundle.LoadAllAssets(typeof(Sprite)).Select(a => a.Name));
        EngineObject[] everything = bundle.LoadAllAssets(typeof(EngineObject));
        // The 14 named assets plus the three sprites of atlas.png make 17.
        Assert.Equal(bundle.AssetNames.Length + 3, everything.Length);
        // Skip(1) passes over AssetBundleManifest.manifest, which sorts first. The sprites then
        // stand directly behind their texture, before bloom.mat.
        Assert.Equal(["atlas.png", "zeta", "alpha", "mid", "bloom.mat"], everything.Skip(1).Take(5).Select(a => a.Name));
        // A type that no asset can have is no error and matches nothing.
        Assert.Empty(bundle.LoadAllAssets(typeof(string)));
    }

    [Fact]
    public void AnEmptyFolderPacksToAnEmptyBundle()
    {
        // The brackets make an empty dictionary, not null, so PackAndLoad does not fall back to
        // the sample files.
        Bundle bundle = PackAndLoad([]);

        Assert.Empty(bundle.AssetNames);
        Assert.Empty(bundle.LoadAllAssets(typeof(EngineObject)));
    }

    [Fact]
    public void AsyncLoadReportsDoneThenHoldsTheBundleOrNull()
    {
        string source = Path.Combine(_temp.Path, "src");
        SourceTree.Write(source, SampleFiles());
        TestBundles.PackFolder(source, _temp.File("ab_async"));

        BundleLoadRequest good = Bundle.LoadFromFileAsync(_temp.File("ab_async"));
        BundleLoadRequest missing = Bundle.LoadFromFileAsync(_temp.File("ab_missing"));
        // Both requests must finish within ten seconds. A failed load has to report done as well,
        // or a caller that polls IsDone would wait for ever.
        Assert.True(SpinWait.SpinUntil(() => good.IsDone && missing.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Equal("print('launch')", good.Bundle!.LoadAsset<TextAsset>("gamelaunch_cs.lua.txt")!.Text);
        Assert.Null(missing.Bundle);
        // Single also proves that the good load logged nothing.
        string error = Assert.Single(_log.Errors);
        Assert.Contains("ab_missing", error);
    }

    // Hand-made zips are signed with the trusted test key, so each is refused for its own fault.
    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenFiles() => new()
    {
        { "empty", _ => [], "Central Directory" },
        { "not a zip", _ => SourceTree.Utf8("this is no bundle at all"), "Central Directory" },
        { "truncated", good => good[..(good.Length / 2)], "Central Directory" },
        { "cut before the end record", good => good[..^10], "Central Directory" },
        { "corrupt entry data", good => Corrupt(good), "damaged (checksum mismatch)" },
        { "zip without contents", _ => Zip(("assets/a.txt", "a")), "no \"contents.json\" entry" },
        { "contents not JSON", _ => Signed("{nope"), "malformed contents" },
        { "other format", _ => Signed("{\"format\": \"other\", \"version\": 2}"), "not those of a bundle" },
        { "newer version", _ => Signed("{\"format\": \"velmora-bundle\", \"version\": 4}"), "version 4 is not supported" },
        { "from before names and releases", _ => Signed("{\"format\": \"velmora-bundle\", \"version\": 2, \"assets\": []}"), "version 2 does not carry the bundle's name and release: pack it again" },
        { "entry missing", _ => Signed(Contents("a.txt", "TextAsset", "assets/a.txt", "a")), "entry \"assets/a.txt\" is missing" },
        { "parent path entry", _ => Signed(Contents("a.txt", "TextAsset", "assets/a.txt", "a"), ("assets/a.txt", "a"), ("../evil.txt", "x")),
            "unsafe entry path" },
        { "absolute path entry", _ => Signed(Contents("a.txt", "TextAsset", "/tmp/a.txt", "a"), ("/tmp/a.txt", "a")), "unsafe entry path" },
        { "backslash path entry", _ => Signed(Contents("a.txt", "TextAsset", "..\\a.txt", "a"), ("..\\a.txt", "a")), "unsafe entry path" },
        { "entry name forging a log line", _ => Signed(Contents("a.txt", "TextAsset", "assets/a.txt", "a"), ("assets/a.txt", "a"),
            ("x\nBundle load failed: forged\r\n", "x")), "unsafe entry path \"x\\nBundle load failed: forged\\r\\n\"" },
        { "contents points outside", _ => Signed(Contents("a.txt", "TextAsset", "assets/../a.txt", "a"), ("a.txt", "a")),
            "not covered by the signature" },
        { "texture not a PNG", _ => Signed(Contents("a.png", "Texture", "assets/a.png", "GIF89a"), ("assets/a.png", "GIF89a")), "asset \"a.png\"" },
        { "unknown type", _ => Signed(Contents("a.x", "Hologram", "assets/a.x", "a"), ("assets/a.x", "a")), "malformed contents" },
        { "no digest", _ => Signed(Contents("a.txt", "TextAsset", "assets/a.txt", null), ("assets/a.txt", "a")), "has no SHA-256 digest" },
    };

    /// <summary>
    /// Each row is a label, a function from the bytes of a good bundle to those of the broken file,
    /// and a part of the expected reason. Rows that build their file from scratch ignore the input.
    /// In "contents points outside" the contents name "assets/../a.txt" while the zip holds
    /// "a.txt": the path is not resolved, so the entry counts as one the signature does not cover.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileGivesNoBundleAndOneErrorLineWithTheReason(string label, Func<byte[], byte[]> breakIt, string reason)
    {
        string source = Path.Combine(_temp.Path, "src");
        SourceTree.Write(source, SampleFiles());
        Directory.CreateDirectory(_temp.File("good"));
        // The good bundle lies in a folder of its own so that it can have the same file name as
        // the broken one. Under another name the damaged copies could be refused for the wrong
        // name instead of for their damage.
        string good = _temp.File("good/ab_broken");
        TestBundles.PackFolder(source, good);
        string broken = _temp.File("ab_broken");
        File.WriteAllBytes(broken, breakIt(File.ReadAllBytes(good)));

        Bundle? bundle = Bundle.LoadFromFile(broken);

        Assert.True(bundle is null, label);
        // Exactly one error per failed load, with the full path in front so that the log tells
        // which file was refused.
        string error = Assert.Single(_log.Errors);
        Assert.StartsWith("Bundle load failed: \"" + broken + "\": ", error);
        Assert.True(error.Contains(reason, StringComparison.Ordinal), $"{label}: {error}");
        // Matters most for the entry whose name contains line breaks: they must appear escaped, or
        // the name could pass for a second log line.
        Assert.DoesNotContain('\n', error);
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("device link")]
    public void ABundleThatIsNoRegularFileIsRefusedAtOnceInOneLine(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs and device links are Unix files");
        string path = _temp.File("ab_lua");
        if (kind == "fifo")
        {
            UnixTestFiles.MakeFifo(path);
        }
        else
        {
            // The link itself is an ordinary directory entry; what counts is that it leads to a
            // device, so the check has to follow it.
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        // A FIFO opened for reading waits for a writer and /dev/zero never ends; the cap only bounds a failing run.
        Task<Bundle?> load = Task.Run(() => Bundle.LoadFromFile(path));
        // The load runs in a task because Wait returns false on timeout, which turns a hang into a
        // failed assertion. Once it has returned true, reading Result below cannot block.
        Assert.True(load.Wait(TimeSpan.FromSeconds(30)), "the load hung");

        Assert.Null(load.Result);
        string error = Assert.Single(_log.Errors);
        Assert.StartsWith($"Bundle load failed: \"{path}\": ", error);
        Assert.Contains("not a regular file", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no-such-folder/ab_lua")]
    public void AMissingFileGivesNoBundleAndOneErrorLine(string relative)
    {
        // The empty string goes to the loader as it is, since joining it to the temporary folder
        // would give a path that is no longer empty. The other case fails already at the folder.
        Assert.Null(Bundle.LoadFromFile(relative.Length == 0 ? "" : _temp.File(relative)));
        Assert.Single(_log.Errors);
    }

    private static byte[] Corrupt(byte[] bundle)
    {
        // PNG entries are stored as they are: a flipped pixel-data byte is caught by the zip's CRC alone.
        byte[] copy = (byte[])bundle.Clone();
        // The chunk name can be found in the raw bundle only because the PNG is stored
        // uncompressed. The four letters are followed by the chunk's data, so at + 6 is its third
        // byte, and the XOR is sure to change it.
        int at = copy.AsSpan().IndexOf("IDAT"u8);
        copy[at + 6] ^= 0x55;
        return copy;
    }

    /// <summary>
    /// Writes contents with a single asset by hand, so that a test can state things the bundler
    /// would not. The name ab_broken must match the file that the broken-file test writes. Only
    /// backslashes in the entry are escaped, so the other values must be plain JSON text. The size
    /// counts characters, which equals bytes for ASCII data only: "GIF89a" gives 6. Null data gives
    /// size 0 and an empty digest, as the "no digest" case needs.
    /// </summary>
    private static string Contents(string name, string type, string entry, string? data) =>
        $"{{\"format\": \"velmora-bundle\", \"version\": 3, \"name\": \"ab_broken\", \"release\": 1, \"assets\": [{{\"name\": \"{name}\", \"type\": \"{type}\", "
        + $"\"entry\": \"{entry.Replace("\\", "\\\\")}\", \"size\": {data?.Length ?? 0}, \"sha256\": \"{(data is null ? "" : Sha256(data))}\"}}]}}";

    /// <summary>
    /// Hashes the same UTF-8 bytes that Signed stores for an entry; with another encoding the
    /// digests would not match and hide the fault under test.
    /// </summary>
    private static string Sha256(string data) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(SourceTree.Utf8(data)));

    // A zip of the contents, the entries and a signature of the contents by the trusted test key.
    private static byte[] Signed(string contents, params (string Name, string Content)[] entries)
    {
        // The array that is signed is the one stored, so the signature holds even for contents
        // that are no JSON, such as "{nope". The entries are not checked against the contents
        // here; tests use that to leave one out or add one.
        byte[] contentsBytes = SourceTree.Utf8(contents);
        byte[] signature = TestBundles.TrustedKey.Sign(contentsBytes).ToJson();
        return BundleZip.Write([(BundleFormat.ContentsEntryName, contentsBytes), .. entries.Select(e => (e.Name, SourceTree.Utf8(e.Content))),
            (BundleFormat.SignatureEntryName, signature)]);
    }

    /// <summary>
    /// A plain zip without contents or signature, for the case where the loader finds no
    /// "contents.json".
    /// </summary>
    private static byte[] Zip(params (string Name, string Content)[] entries)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because ZipArchive writes the central
        // directory only when it is disposed.
        using (var archive = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, string content) in entries)
            {
                using Stream stream = archive.CreateEntry(name).Open();
                // The stream is disposed at the end of each pass; in Create mode an archive allows
                // only one entry to be open for writing at a time.
                stream.Write(SourceTree.Utf8(content));
            }
        }
        return buffer.ToArray();
    }
}
