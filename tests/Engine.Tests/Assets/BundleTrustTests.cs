/*
 * Checks which signed bundles load and which are refused, and that each refusal gives its reason.
 * One bundle, packed and signed once for the class, is altered in memory by small helpers, written
 * to a temporary folder and passed to Bundle.LoadFromFile. The outcome is read from the returned
 * bundle, which is null on refusal, and from the errors held by the log capture. Trusted keys and
 * built-in resources are static state, so a test sets its keys before loading and the class clears
 * up around each case.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Bundler;
using Velmora.Engine.Assets;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Assets;

/// <summary>Signed bundles: what loads, what is refused and why, and several trusted keys during a rotation.</summary>
public sealed class BundleTrustTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so bundle files and captured
    /// errors of one case cannot show up in another.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Static engine state outlives a test instance, so it is reset on both sides of a case. A test
    /// that expects no trusted key at its start fails if one is left from an earlier case.
    /// </summary>
    public BundleTrustTests() => FrameLoop.Reset();

    public void Dispose()
    {
        // A registration is static and would outlast the test. It goes before the reset, so that
        // keys read afterwards cannot come from this test's resource; tests that registered
        // nothing pass through here too.
        BuiltinResources.Unregister(BundleTrust.BuiltinKeyResourceName);
        FrameLoop.Reset();
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Each call builds new data with new random music bytes, so two calls agree in names but not
    /// in contents. The text "return {}" is 9 bytes long, and the size mismatch row in Alterations
    /// relies on that number.
    /// </summary>
    private static Dictionary<string, byte[]> Files() => new(StringComparer.Ordinal)
    {
        ["gamelaunch_cs.lua.txt"] = SourceTree.Utf8("print('launch')"),
        ["lua/ui/home.lua.txt"] = SourceTree.Utf8("return {}"),
        ["atlas.png"] = TestMedia.Png(16, 16),
        ["sfx/click.wav"] = TestMedia.Wav(),
        // Large enough to be hashed on another core while the rest is read.
        ["music/theme.bytes"] = RandomNumberGenerator.GetBytes(64 * 1024),
    };

    /// <summary>
    /// Must stay above SignedBundle: static initialisers run in textual order, and the packing
    /// below needs the finished key.
    /// </summary>
    private static readonly SigningKey Key = SigningKey.Generate();
    /// <summary>
    /// Shared by the cases, so an alteration must return a new array and leave this one as it is.
    /// </summary>
    private static readonly byte[] SignedBundle = BundlePacker.Pack("ab_lua", 1, Files(), Key);

    /// <summary>
    /// Each row is a label for failure messages, a function that alters the signed bundle, and a
    /// fragment of the expected reason. A fragment is enough where the rest varies, such as the id
    /// of a freshly generated key.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Alterations()
    {
        // The limits are passed by small margins. 400 << 20 is the 419430400 of the message; 70
        // comments of 60,000 characters make 4,200,000 bytes, just over 4194304, while each still
        // fits a zip comment's 65535; MaxEntryBytes + 1 is 536870913. An entry count of
        // ushort.MaxValue is the zip format's marker for a 64-bit end record, so that row is
        // refused for the extension and not for its count.
        var cases = new TheoryData<string, Func<byte[], byte[]>, string>
        {
            {
                "one byte of the contents", bundle => BundleZip.Rewrite(bundle, BundleFormat.ContentsEntryName, FlipLastDigestDigit),
                "the signature does not match the contents"
            },
            {
                "one byte of the signature", bundle => BundleZip.Rewrite(bundle, BundleFormat.SignatureEntryName, FlipSignatureByte),
                "the signature does not match the contents"
            },
            {
                "an entry added", bundle => BundleZip.Write([.. BundleZip.Read(bundle), ("assets/extra.lua.txt", SourceTree.Utf8("os.exit()"))]),
                "entry \"assets/extra.lua.txt\" is not covered by the signature"
            },
            {
                "an entry removed", bundle => BundleZip.Write(BundleZip.Read(bundle).Where(e => e.Name != "assets/lua/ui/home.lua.txt")),
                "asset \"lua/ui/home.lua.txt\": entry \"assets/lua/ui/home.lua.txt\" is missing"
            },
            {
                "the signature removed", bundle => BundleZip.Write(BundleZip.Read(bundle).Where(e => e.Name != BundleFormat.SignatureEntryName)),
                "not signed (no \"signature.json\" entry)"
            },
            {
                "signed again by an untrusted key", bundle => Resign(bundle, SigningKey.Generate()),
                "signed by an unknown key (key id \""
            },
            { "cut short", bundle => bundle[..(bundle.Length - 100)], "Central Directory" },
            { "a signature entry that is no JSON", bundle => WithSignature(bundle, _ => "{"), "malformed signature entry" },
            { "another algorithm", bundle => WithSignature(bundle, s => ReplaceMember(s, "algorithm", "RSA\nforged line")), "the algorithm is not ECDSA-P256-SHA256" },
            { "a key id that is no id", bundle => WithSignature(bundle, s => ReplaceMember(s, "keyId", "../../x")), "the key id is not 16 lower-case hex digits" },
            { "a signature that is no base64", bundle => WithSignature(bundle, s => ReplaceMember(s, "signature", "%%%")), "the signature is not base64" },
            { "a short signature", bundle => WithSignature(bundle, s => ReplaceMember(s, "signature", "AAAA")), "the signature does not match the contents" },
            { "a huge signature entry", bundle => WithSignature(bundle, s => s + new string(' ', 5000)), "is too large" },
            {
                "a contents entry that inflates past its limit",
                bundle => BundleZip.Rewrite(bundle, BundleFormat.ContentsEntryName, c => [.. c, .. Enumerable.Repeat((byte)' ', BundleFormat.MaxContentsBytes)]),
                "entry \"contents.json\" is too large"
            },
            {
                "a contents entry claiming more than deflate can give", bundle => BundleZip.WithDeclaredSize(bundle, BundleFormat.ContentsEntryName, 400 << 20),
                "entry \"contents.json\" claims an implausible size (419430400 bytes from"
            },
            {
                "an asset entry claiming more than was signed", bundle => BundleZip.WithDeclaredSize(bundle, "assets/lua/ui/home.lua.txt", 100),
                "asset \"lua/ui/home.lua.txt\": entry \"assets/lua/ui/home.lua.txt\" was altered after signing (size mismatch: 100 bytes, signed as 9)"
            },
            { "more entries than a bundle has", bundle => WithEmptyEntries(bundle, BundleFormat.MaxEntryCount + 1), "entries; a bundle has at most 10000" },
            {
                "more entries than the end record says", bundle => BundleZip.WithDeclaredEntryCount(WithEmptyEntries(bundle, BundleFormat.MaxEntryCount + 1), 5),
                "the zip's directory holds more than 10000 entries"
            },
            {
                // The zip reader takes the last end record with room for its fields; bytes that only look like one come after it.
                "more entries than a bundle has, and an end record's signature in the last bytes",
                bundle => [.. WithEmptyEntries(bundle, BundleFormat.MaxEntryCount + 1), 0x50, 0x4B, 0x05, 0x06],
                "entries; a bundle has at most 10000"
            },
            { "a 64-bit end record", bundle => BundleZip.WithDeclaredEntryCount(bundle, ushort.MaxValue), "the zip uses its 64-bit extensions" },
            {
                "a directory padded with comments", bundle => WithEntries(bundle, Enumerable.Range(0, 70).Select(i => ($"assets/{i}", new string('c', 60_000)))),
                "the zip's directory takes more than 4194304 bytes"
            },
            {
                "an entry larger than any bundle holds", bundle => BundleZip.WithDeclaredSize(bundle, "assets/atlas.png", (uint)BundleFormat.MaxEntryBytes + 1),
                "entry \"assets/atlas.png\" is too large (536870913 bytes)"
            },
        };
        // Two assets are damaged, and the error must name the earlier one whichever check finishes
        // first. Otherwise the logged reason would depend on thread timing.
        cases.Add("one byte of a large asset and of a small one after it",
            bundle => BundleZip.Rewrite(BundleZip.Rewrite(bundle, "assets/music/theme.bytes", FlipMiddleByte), "assets/sfx/click.wav", FlipMiddleByte),
            "asset \"music/theme.bytes\": entry \"assets/music/theme.bytes\" was altered after signing (SHA-256 mismatch)");
        // The large asset's digest is still being computed when the later entry is refused for its size.
        cases.Add("one byte of a large asset and the size of a small one after it",
            bundle => BundleZip.WithDeclaredSize(BundleZip.Rewrite(bundle, "assets/music/theme.bytes", FlipMiddleByte), "assets/sfx/click.wav", 100),
            "asset \"music/theme.bytes\": entry \"assets/music/theme.bytes\" was altered after signing (SHA-256 mismatch)");
        // One row for each packed asset, whatever its type. The flip keeps the length, so the
        // digest has to find the change, not the size check.
        foreach (string asset in Files().Keys)
        {
            cases.Add($"one byte of {asset}", bundle => BundleZip.Rewrite(bundle, BundleFormat.AssetEntryFolder + asset, FlipMiddleByte),
                $"asset \"{asset}\": entry \"assets/{asset}\" was altered after signing");
        }
        return cases;
    }

    /// <summary>
    /// A refused bundle gives null and one logged error, not an exception, so the test reads the
    /// reason from the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(Alterations))]
    public void AnAlteredBundleIsRefusedWithItsReasonAndGivesNothing(string label, Func<byte[], byte[]> alter, string reason)
    {
        // The file bears the name the bundle was signed under. With another name every row would
        // meet the name check as well, and could fail for that reason instead of its own.
        string path = _temp.File("ab_lua");
        File.WriteAllBytes(path, alter(SignedBundle));
        BundleTrust.Trust(Key.PublicKey);

        // Assert.True is used in place of Assert.Null because it can carry the label of the
        // failing row.
        Assert.True(Bundle.LoadFromFile(path) is null, label);

        string error = Assert.Single(_log.Errors);
        Assert.StartsWith($"Bundle load failed: \"{path}\": ", error);
        Assert.True(error.Contains(reason, StringComparison.Ordinal), $"{label}: {error}");
        // Text from the bundle must not break the log line. The row whose algorithm is
        // "RSA\nforged line" would do so if the value were copied into the message as it stands.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The bytes are untouched and the key is trusted, so only the comparison of the signed name
    /// with the file name can refuse this bundle. It keeps a validly signed bundle from taking the
    /// place of another.
    /// </summary>
    [Fact]
    public void ABundleSignedAsAnotherIsRefusedUnderThatName()
    {
        string path = _temp.File("ab_gamelaunch");
        File.WriteAllBytes(path, SignedBundle);
        BundleTrust.Trust(Key.PublicKey);

        Assert.Null(Bundle.LoadFromFile(path));

        Assert.Equal($"Bundle load failed: \"{path}\": signed as the bundle \"ab_lua\", not \"ab_gamelaunch\"", Assert.Single(_log.Errors));
    }

    /// <summary>
    /// Walks one sequence of loads against a single releases file, so the order of the steps
    /// matters: each expectation depends on the highest release accepted before it.
    /// </summary>
    [Fact]
    public void ADownloadedBundleBelowTheHighestAcceptedReleaseIsRefusedAndOnlyVerifiedOnesRaiseIt()
    {
        // The path is static and decides which files count as downloads and where the releases
        // file lies, so the finally block has to put the old value back.
        string previousData = Application.PersistentDataPath;
        Application.PersistentDataPath = _temp.File("data");
        try
        {
            // File.WriteAllBytes does not create folders, so both must exist before the first
            // bundle is written.
            Directory.CreateDirectory(_temp.File("data"));
            Directory.CreateDirectory(_temp.File("packaged"));
            string downloaded = _temp.File("data/ab_lua");
            string packaged = _temp.File("packaged/ab_lua");
            string releases = _temp.File("data/EngineRuntime/bundle-releases.json");
            BundleTrust.Trust(Key.PublicKey);
            // Packs and signs the given release, then overwrites the file at the path and loads
            // it. The alteration runs after signing, so the signed digests still describe the
            // unaltered assets.
            Bundle? LoadRelease(string path, long release, Func<byte[], byte[]>? alter = null)
            {
                byte[] bundle = BundlePacker.Pack("ab_lua", release, Files(), Key);
                File.WriteAllBytes(path, alter is null ? bundle : alter(bundle));
                return Bundle.LoadFromFile(path);
            }

            // Nothing is recorded yet, so release 5 is accepted and becomes the mark for the loads
            // that follow.
            Assert.Equal(5, LoadRelease(downloaded, 5)!.Release);
            // Line endings are normalised so that the exact comparison holds on every platform.
            Assert.Equal("{\n  \"ab_lua\": 5\n}", File.ReadAllText(releases).ReplaceLineEndings("\n"));
            // The file is to be readable and writable by its owner only. GetUnixFileMode throws on
            // Windows, hence the check.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(releases));
            }

            Assert.Null(LoadRelease(downloaded, 4));
            Assert.EndsWith("release 4 is older than release 5 of \"ab_lua\", which this app has already loaded (a rollback)", Assert.Single(_log.Errors));
            // A higher release that does not verify raises nothing.
            Assert.Null(LoadRelease(downloaded, 9, b => BundleZip.Rewrite(b, "assets/lua/ui/home.lua.txt", FlipMiddleByte)));
            // Loading 5 again proves two things: a release equal to the mark is accepted, and the
            // refused release 9 did not raise the mark.
            Assert.NotNull(LoadRelease(downloaded, 5));
            // The packaged files are the app's own: never checked against downloads, never recorded.
            Assert.Equal(3, LoadRelease(packaged, 3)!.Release);
            // The packaged release 3 neither lowered nor blocked the download mark; 6 is above 5,
            // so it loads and is recorded.
            Assert.NotNull(LoadRelease(downloaded, 6));
            Assert.Contains("\"ab_lua\": 6", File.ReadAllText(releases));
            // The two errors are the refusals of release 4 and of the altered release 9, so the
            // loads that succeeded logged nothing.
            Assert.Equal(2, _log.Errors.Length);

            // A damaged releases file stops no game: it is logged and starts afresh.
            File.WriteAllText(releases, "{ not json");
            // Drops the two earlier errors, so that Assert.Single below sees just the one about
            // the unreadable file.
            _log.Clear();
            // Release 2 is below the 6 recorded earlier, so its loading shows that the marks began
            // empty. The load then writes 2 as the new mark.
            Assert.NotNull(LoadRelease(downloaded, 2));
            Assert.Contains("is unreadable", Assert.Single(_log.Errors));
            Assert.Contains("\"ab_lua\": 2", File.ReadAllText(releases));
        }
        finally
        {
            Application.PersistentDataPath = previousData;
        }
    }

    /// <summary>
    /// The same file is refused and then loaded, with only the Trust call between, so an earlier
    /// refusal must not be remembered for the path.
    /// </summary>
    [Fact]
    public void ABundleLoadsOnlyWhileItsKeyIsTrusted()
    {
        string path = _temp.File("ab_lua");
        File.WriteAllBytes(path, SignedBundle);

        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Contains("no trusted bundle key is set", Assert.Single(_log.Errors));

        BundleTrust.Trust(Key.PublicKey);
        Assert.Equal("print('launch')", Bundle.LoadFromFile(path)!.LoadAsset<TextAsset>("gamelaunch_cs.lua.txt")!.Text);
    }

    /// <summary>
    /// Goes through a key change in two stages: first both keys are built in, then only the next
    /// one. Bundles written at the start are loaded again in the second stage, so the change in
    /// outcome comes from the keys alone.
    /// </summary>
    [Fact]
    public void DuringARotationBundlesOfEitherTrustedKeyLoadAndOthersDoNot()
    {
        using SigningKey old = SigningKey.Generate();
        using SigningKey next = SigningKey.Generate();
        using SigningKey stranger = SigningKey.Generate();
        string oldBundle = Write("ab_old", old);
        string nextBundle = Write("ab_next", next);
        string strangerBundle = Write("ab_stranger", stranger);

        // The built-in resource may hold several keys; the settings may add more.
        BuiltinResources.Register(BundleTrust.BuiltinKeyResourceName, Encoding.ASCII.GetBytes(old.PublicKey.ToPem() + next.PublicKey.ToPem()));
        // Reset comes after the registration, so that the keys are taken from the resource as it
        // now stands.
        BundleTrust.Reset();

        // The keys were parsed from PEM text, so this relies on keys comparing by value, and on
        // the list keeping the order of the PEM blocks.
        Assert.Equal([old.PublicKey, next.PublicKey], BundleTrust.Keys);
        Assert.NotNull(Bundle.LoadFromFile(oldBundle));
        Assert.NotNull(Bundle.LoadFromFile(nextBundle));
        Assert.Null(Bundle.LoadFromFile(strangerBundle));
        Assert.Contains($"signed by an unknown key (key id \"{stranger.PublicKey.KeyId}\")", Assert.Single(_log.Errors));

        // The rotation is over: the old key is no longer shipped.
        _log.Clear();
        // Registering under the same name replaces the earlier contents; were they kept, the old
        // bundle would still load below.
        BuiltinResources.Register(BundleTrust.BuiltinKeyResourceName, Encoding.ASCII.GetBytes(next.PublicKey.ToPem()));
        BundleTrust.Reset();
        Assert.Null(Bundle.LoadFromFile(oldBundle));
        Assert.NotNull(Bundle.LoadFromFile(nextBundle));
        Assert.Contains(old.PublicKey.KeyId, Assert.Single(_log.Errors));
    }

    /// <summary>
    /// A list is taken as a whole or not at all: an error in one key must leave none of the others
    /// trusted.
    /// </summary>
    [Fact]
    public void ATrustedListTakesBase64AndPemKeysAndAMalformedListTrustsNone()
    {
        using SigningKey first = SigningKey.Generate();
        using SigningKey second = SigningKey.Generate();

        // The first key is valid and only the second is not. The message counts from one, giving
        // "key 2 of 2", and the valid key must not remain trusted.
        var error = Assert.Throws<FormatException>(() => BundleTrust.TrustList(first.PublicKey.ToBase64() + ", not-a-key"));
        Assert.StartsWith("key 2 of 2: ", error.Message);
        Assert.Empty(BundleTrust.Keys);

        // Mixes both key forms with stray spaces and line breaks, so the comma separates the keys
        // and white space around them is ignored.
        BundleTrust.TrustList($" {first.PublicKey.ToBase64()} ,\n{second.PublicKey.ToPem()}");
        Assert.Equal([first.PublicKey, second.PublicKey], BundleTrust.Keys);
    }

    /// <summary>
    /// Apart from the plain text, the rows hold real key material that differs from the accepted
    /// form in one respect: private instead of public, another curve, another algorithm, or two
    /// keys where one is expected.
    /// </summary>
    public static TheoryData<string, string> NoP256PublicKeys() => new()
    {
        { "text", "hello" },
        { "a private key", ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportPkcs8PrivateKeyPem() },
        { "a P-384 key", ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfoPem() },
        { "an RSA key", Convert.ToBase64String(RSA.Create(2048).ExportSubjectPublicKeyInfo()) },
        { "two keys", SigningKey.Generate().PublicKey.ToPem() + SigningKey.Generate().PublicKey.ToPem() },
    };

    [Theory]
    [MemberData(nameof(NoP256PublicKeys))]
    public void OnlyOneP256PublicKeyParsesAsAKey(string label, string text)
    {
        // Record.Exception gives null when nothing is thrown, so a wrongly accepted key fails here
        // too, with the label of its row.
        Assert.True(Record.Exception(() => BundlePublicKey.Parse(text)) is FormatException, label);
    }

    [Fact]
    public void AMalformedBuiltinKeyIsLoggedAndTrustsNothing()
    {
        // The PEM frame is well formed and its body is valid base64, but four characters hold only
        // three bytes, too few for a key. The failure therefore arises when the key itself is
        // read.
        BuiltinResources.Register(BundleTrust.BuiltinKeyResourceName, SourceTree.Utf8("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n"));
        BundleTrust.Reset();

        // A bad built-in key is reported through the log and leaves the list empty, whereas
        // TrustList throws to its caller.
        Assert.Empty(BundleTrust.Keys);
        Assert.Contains(BundleTrust.BuiltinKeyResourceName, Assert.Single(_log.Errors));
    }

    /// <summary>
    /// Signs the bundle under its own file name, so the name check passes and only the key decides
    /// whether it loads.
    /// </summary>
    private string Write(string name, SigningKey key)
    {
        string path = _temp.File(name);
        File.WriteAllBytes(path, BundlePacker.Pack(name, 1, Files(), key));
        return path;
    }

    // Someone who alters an asset must also change its digest in the contents, which the signature covers.
    private static byte[] FlipLastDigestDigit(byte[] contents)
    {
        JsonNode root = JsonNode.Parse(contents)!;
        JsonNode asset = root["assets"]![0]!;
        string digest = asset["sha256"]!.GetValue<string>();
        // A last digit of '0' becomes '1' and any other becomes '0', so the digest always changes
        // yet remains valid hex. The refusal then has to come from the signature, not from the
        // format.
        asset["sha256"] = digest[..^1] + (digest[^1] == '0' ? '1' : '0');
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    private static byte[] FlipSignatureByte(byte[] entry)
    {
        JsonNode root = JsonNode.Parse(entry)!;
        byte[] signature = Convert.FromBase64String(root["signature"]!.GetValue<string>());
        // One flipped bit keeps the length and the base64 form intact, so verification itself must
        // reject the signature.
        signature[10] ^= 0x01;
        root["signature"] = Convert.ToBase64String(signature);
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// The change works on the entry's text, not on parsed JSON, so a row can also produce broken
    /// JSON or append padding.
    /// </summary>
    private static byte[] WithSignature(byte[] bundle, Func<string, string> change) =>
        BundleZip.Rewrite(bundle, BundleFormat.SignatureEntryName, bytes => Encoding.UTF8.GetBytes(change(Encoding.UTF8.GetString(bytes))));

    /// <summary>
    /// Sets the member and writes the JSON out again. The serialiser escapes special characters, so
    /// a value with a line break still gives a valid document.
    /// </summary>
    private static string ReplaceMember(string json, string member, string value)
    {
        JsonNode root = JsonNode.Parse(json)!;
        root[member] = value;
        return root.ToJsonString();
    }

    private static byte[] WithEmptyEntries(byte[] bundle, int count) => WithEntries(bundle, Enumerable.Range(0, count).Select(i => ($"assets/{i}", "")));

    // The bundle's entries, then more, each with the given comment in its directory header.
    private static byte[] WithEntries(byte[] bundle, IEnumerable<(string Name, string Comment)> added)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed. It must therefore be closed
        // before the buffer is read, and leaveOpen keeps the buffer usable after that.
        using (var archive = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // In Create mode an archive can have only one entry open for writing, so each stream
            // is closed before the next entry begins.
            foreach ((string name, byte[] bytes) in BundleZip.Read(bundle))
            {
                using Stream stream = archive.CreateEntry(name).Open();
                stream.Write(bytes);
            }
            foreach ((string name, string comment) in added)
            {
                // An entry that is never opened is stored empty, so these add to the directory but
                // carry no data.
                archive.CreateEntry(name).Comment = comment;
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Works on a copy, keeps the length, and needs at least one byte. For "return {}" the index is
    /// 9 / 2 = 4, the second 'r', which becomes 'R'.
    /// </summary>
    private static byte[] FlipMiddleByte(byte[] bytes)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[copy.Length / 2] ^= 0x20;
        return copy;
    }

    /// <summary>
    /// Disposes the key it is given, so callers pass one they no longer need. The contents stay as
    /// they were and the new signature fits them, which leaves the unknown key as the only ground
    /// for refusal.
    /// </summary>
    private static byte[] Resign(byte[] bundle, SigningKey key)
    {
        using (key)
        {
            byte[] contents = BundleZip.Entry(bundle, BundleFormat.ContentsEntryName);
            return BundleZip.Rewrite(bundle, BundleFormat.SignatureEntryName, _ => key.Sign(contents).ToJson());
        }
    }
}
