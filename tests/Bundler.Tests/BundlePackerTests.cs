/*
 * Packs small sets of files with a throwaway key and checks the raw bytes of the bundle, without
 * loading it through the engine. Both ways in are used: BundlePacker.Pack takes names and bytes
 * from a dictionary, PackFolder reads them from disk, and for one name and release the two must
 * agree up to the signature. BundleZip.Read takes a bundle apart into entries, the contents first
 * and the signature last. Sources that cannot be packed must end in a BundlerException that names
 * the file.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Assets;

namespace Velmora.Bundler.Tests;

public sealed class BundlePackerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this folder and the key below are fresh
    /// each time.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly SigningKey _key = SigningKey.Generate();

    public void Dispose()
    {
        _key.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Built anew on each call, so a test can call it again to get the expected bytes; that needs
    /// TestMedia to return the same bytes every time.
    /// </summary>
    private static Dictionary<string, byte[]> SampleFiles() => new(StringComparer.Ordinal)
    {
        ["gamelaunch_cs.lua.txt"] = SourceTree.Utf8("print('launch')"),
        ["lua/ui/home.lua.txt"] = SourceTree.Utf8("return {}"),
        ["atlas.png"] = TestMedia.Png(64, 32),
        ["atlas.png.subassets.json"] = SourceTree.Utf8("{\"sprites\": [{\"name\": \"a\", \"x\": 0, \"y\": 0, \"width\": 16, \"height\": 16}]}"),
        ["sfx/click.wav"] = TestMedia.Wav(),
        ["music.ogg"] = TestMedia.Ogg(),
    };

    [Fact]
    public void TheContentsListEverySha256AndTheSignatureOverThemNamesAndMatchesTheKey()
    {
        byte[] bundle = BundlePacker.Pack("ab_sample", 1767225600, SampleFiles(), _key);

        List<(string Name, byte[] Bytes)> entries = BundleZip.Read(bundle);
        Assert.Equal(BundleFormat.ContentsEntryName, entries[0].Name);
        Assert.Equal(BundleFormat.SignatureEntryName, entries[^1].Name);
        byte[] contentsBytes = entries[0].Bytes;
        BundleContents contents = JsonSerializer.Deserialize<BundleContents>(contentsBytes, BundleFormat.ContentsJsonOptions)!;
        Assert.Equal((3, "ab_sample", 1767225600L), (contents.Version, contents.Name, contents.Release));
        // Two entries are no assets: the contents and the signature.
        Assert.Equal(entries.Count - 2, contents.Assets.Count);
        foreach (BundleContentsAsset asset in contents.Assets)
        {
            // Single fails both when the contents name an entry that is not in the zip and when
            // two entries share a name.
            byte[] entry = entries.Single(e => e.Name == asset.Entry).Bytes;
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(entry)), asset.Sha256);
            Assert.Equal(SampleFiles()[asset.Name], entry);
            Assert.Equal(entry.Length, asset.Size);
        }

        using JsonDocument signature = JsonDocument.Parse(entries[^1].Bytes);
        Assert.Equal("ECDSA-P256-SHA256", signature.RootElement.GetProperty("algorithm").GetString());
        Assert.Equal(_key.PublicKey.KeyId, signature.RootElement.GetProperty("keyId").GetString());
        byte[] signatureBytes = Convert.FromBase64String(signature.RootElement.GetProperty("signature").GetString()!);
        // The signature is over the contents entry exactly as stored. Serialising the parsed
        // contents again and verifying that could fail on a mere difference in spacing.
        Assert.True(_key.PublicKey.Verify(contentsBytes, signatureBytes));
        using var other = SigningKey.Generate();
        Assert.False(other.PublicKey.Verify(contentsBytes, signatureBytes));
    }

    [Fact]
    public void PackingIsDeterministicUpToTheSignature()
    {
        string source = Path.Combine(_temp.Path, "src");
        SourceTree.Write(source, SampleFiles());
        // A bundle is named after its output file and the name is part of the contents, so both
        // outputs are called ab_same and only their folders differ.
        Directory.CreateDirectory(_temp.File("first"));
        Directory.CreateDirectory(_temp.File("second"));
        BundlePacker.PackFolder(source, _temp.File("first/ab_same"), _key, release: 7);
        // Gives the sources another modification time between the two packs, so a file time that
        // leaked into the zip would show as a difference.
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        }
        BundlePacker.PackFolder(source, _temp.File("second/ab_same"), _key, release: 7);

        // ECDSA signatures are randomised; every byte before the signature entry is not.
        byte[] first = File.ReadAllBytes(_temp.File("first/ab_same"));
        byte[] second = File.ReadAllBytes(_temp.File("second/ab_same"));
        Assert.Equal(UpToSignature(first), UpToSignature(second));
        Assert.Equal(UpToSignature(first), UpToSignature(BundlePacker.Pack("ab_same", 7, SampleFiles(), _key)));
        Assert.NotEmpty(UpToSignature(first));
    }

    /// <summary>
    /// Each row is a label, a path and its content. The icon.png beside them is 8 by 4 pixels, so
    /// the sprite at x 4 with width 8 ends at 12, outside the texture.
    /// </summary>
    public static TheoryData<string, string, string> UnpackableSources() => new()
    {
        { "unknown extension", "model.fbx", "x" },
        { "sidecar without its texture", "gone.png.subassets.json", "{\"sprites\": []}" },
        { "sprite outside the texture", "icon.png.subassets.json",
            "{\"sprites\": [{\"name\": \"big\", \"x\": 4, \"y\": 0, \"width\": 8, \"height\": 4}]}" },
        { "two sprites of one name", "icon.png.subassets.json",
            "{\"sprites\": [{\"name\": \"a\", \"width\": 1, \"height\": 1}, {\"name\": \"a\", \"width\": 1, \"height\": 1}]}" },
        { "malformed material", "broken.mat", "{\"colors\": {}}" },
        { "colour of two channels", "broken.mat", "{\"shader\": \"s\", \"colors\": {\"_Color\": [1, 2]}}" },
        { "template not an object", "broken.prefab", "[1, 2]" },
        { "manifest naming an unlisted bundle", "broken.manifest", "{\"bundles\": {\"ab_ui\": [\"ab_gone\"]}}" },
        { "audio that is neither WAV nor OGG", "broken.wav", "ID3 not a wav" },
        { "a font that is no TrueType or OpenType file", "broken.ttf", "not a font" },
    };

    [Theory]
    [MemberData(nameof(UnpackableSources))]
    public void TheBundlerRejectsWhatTheEngineCouldNotLoad(string label, string path, string content)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["icon.png"] = TestMedia.Png(8, 4),
            [path] = SourceTree.Utf8(content),
        };

        var error = Assert.Throws<BundlerException>(() => BundlePacker.Pack("ab_x", 1, files, _key));
        // A fault in a sidecar may be reported under its texture, so the suffix is cut: for
        // "icon.png.subassets.json" the message need only contain "icon.png".
        Assert.True(error.Message.Contains(path.Replace(".subassets.json", "")), label + ": " + error.Message);
    }

    // The file up to the signature entry's local header (30 bytes before its name).
    private static byte[] UpToSignature(byte[] bundle)
    {
        // The first match is the name in the entry's local header; the zip's central directory
        // repeats it only after all the entries.
        int name = bundle.AsSpan().IndexOf(Encoding.ASCII.GetBytes(BundleFormat.SignatureEntryName));
        // Also catches a missing name, where IndexOf gives -1, before the slice below would throw.
        Assert.True(name >= 30);
        return bundle[..(name - 30)];
    }
}
