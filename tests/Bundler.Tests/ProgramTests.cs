/*
 * Runs the bundler in-process through Program.Main and judges it by exit code, by the files it
 * leaves and by whether the engine then loads the bundle. Exit code 0 is success, 1 a well-formed
 * command that failed and 2 a malformed command line. The signing key variable and the trusted
 * keys are shared by the whole process, so Dispose puts them back after each test. The tests also
 * rely on AssemblySetup, which clears that variable and names an empty settings file before any of
 * them runs.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Platform;

namespace Velmora.Bundler.Tests;

/// <summary>The bundler's command line: signing keys from the option or the settings, key files, usage.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// Put together from the engine's own constants, so the tests set the very variable that
    /// AssemblySetup clears.
    /// </summary>
    private const string SigningKeyVariable = SettingsFiles.EnvironmentPrefix + SigningKeySource.SettingKey;

    private readonly TempFolder _temp = new();
    private readonly LogCapture _log = new();
    private readonly string _source;

    public ProgramTests()
    {
        _source = Path.Combine(_temp.Path, "src");
        SourceTree.Write(_source, new Dictionary<string, byte[]> { ["main.lua.txt"] = SourceTree.Utf8("return 1") });
    }

    /// <summary>
    /// Without the first two steps a key named or trusted by one test would still count in the
    /// next, and a check that a bundle is refused could fail.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SigningKeyVariable, null);
        BundleTrust.Reset();
        _log.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void KeygenWritesAPairThatPackSignsWithAndNeverOverwritesAKey()
    {
        string keyFile = _temp.File("keys/release.key");

        Assert.Equal(0, Program.Main(["keygen", keyFile]));
        // The second run must fail because the key file exists. The pair is read only afterwards,
        // so a run that had replaced just one of the two files would show as a mismatch.
        Assert.Equal(1, Program.Main(["keygen", keyFile]));

        BundlePublicKey publicKey = BundlePublicKey.Parse(File.ReadAllText(keyFile + ".pub"));
        using (SigningKey key = SigningKey.Load(keyFile))
        {
            Assert.Equal(publicKey, key.PublicKey);
        }
        // The private key must be readable and writable by its owner and nobody else.
        // GetUnixFileMode throws on Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        string bundle = _temp.File("out/ab_lua");
        Assert.Equal(0, Program.Main(["pack", _source, bundle, "--key", keyFile]));
        Assert.Null(Bundle.LoadFromFile(bundle)); // not trusted yet
        BundleTrust.Trust(publicKey);
        Bundle loaded = Bundle.LoadFromFile(bundle)!;
        Assert.Equal("return 1", loaded.LoadAsset<TextAsset>("main.lua.txt")!.Text);
        // Without --release the release is the time in seconds: it only grows.
        Assert.InRange(loaded.Release, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 600, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void PackNamesTheBundleAfterItsFileAndTakesTheReleaseGiven()
    {
        string keyFile = _temp.File("k.key");
        KeyFiles.Generate(keyFile, out BundlePublicKey publicKey);
        BundleTrust.Trust(publicKey);
        string bundle = _temp.File("ab_text");

        Assert.Equal(0, Program.Main(["pack", _source, bundle, "--release", "42", "--key", keyFile]));

        Bundle loaded = Bundle.LoadFromFile(bundle)!;
        Assert.Equal(("ab_text", 42L), (loaded.Name, loaded.Release));
        // The name is signed inside the bundle, so a renamed file is refused although its bytes
        // and key are unchanged.
        File.Move(bundle, _temp.File("ab_lua"));
        Assert.Null(Bundle.LoadFromFile(_temp.File("ab_lua")));
        Assert.Contains("signed as the bundle \"ab_text\", not \"ab_lua\"", Assert.Single(_log.Errors));
    }

    [Fact]
    public void WithoutTheOptionTheSettingNamesTheKeyAndWithNeitherPackingFails()
    {
        string keyFile = _temp.File("setting.key");
        KeyFiles.Generate(keyFile, out BundlePublicKey publicKey);
        BundleTrust.Trust(publicKey);
        string bundle = _temp.File("ab_lua");

        // Neither the option nor the setting names a key here, and the pack must fail without
        // leaving an output file.
        Assert.Equal(1, Program.Main(["pack", _source, bundle]));
        Assert.False(File.Exists(bundle));

        Environment.SetEnvironmentVariable(SigningKeyVariable, keyFile);
        Assert.Equal(0, Program.Main(["pack", _source, bundle]));
        Assert.NotNull(Bundle.LoadFromFile(bundle));

        // The option wins over the setting.
        string otherKey = _temp.File("other.key");
        KeyFiles.Generate(otherKey, out _);
        // Packs over the same path with a key that was never trusted, so the failed load below
        // proves which of the two keys signed.
        Assert.Equal(0, Program.Main(["pack", _source, bundle, "--key", otherKey]));
        Assert.Null(Bundle.LoadFromFile(bundle));
        Assert.Contains("signed by an unknown key", Assert.Single(_log.Errors));
    }

    [Fact]
    public void ASettingsFileNamedButMissingFailsThePackInsteadOfFallingBackToTheDevelopmentKey()
    {
        // The variable holds AssemblySetup's empty file for the whole test process, so it is saved
        // here and restored in the finally block even when an assertion fails.
        string? settings = Environment.GetEnvironmentVariable(SettingsFiles.FileVariable);
        Environment.SetEnvironmentVariable(SettingsFiles.FileVariable, _temp.File("missing.json"));
        try
        {
            string bundle = _temp.File("ab_lua");
            // The flag is given on purpose: even with it, the missing settings file must stop the
            // pack.
            Assert.Equal(1, Program.Main(["pack", _source, bundle, "--allow-development-key"]));
            Assert.False(File.Exists(bundle));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SettingsFiles.FileVariable, settings);
        }
    }

    [Fact]
    public void PublickeyWritesThePemOfTheKeyAndLeavesAnIdenticalFileUntouched()
    {
        string keyFile = _temp.File("k.key");
        KeyFiles.Generate(keyFile, out BundlePublicKey publicKey);
        string output = _temp.File("BuiltinResources/trusted-bundle-key.pub");

        Assert.Equal(0, Program.Main(["publickey", output, "--key", keyFile]));
        Assert.Equal(publicKey.ToPem(), File.ReadAllText(output));
        // An old time serves as a marker: any rewrite, even with the same bytes, would replace it
        // with the current time.
        var past = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(output, past);

        Assert.Equal(0, Program.Main(["publickey", output, "--key", keyFile]));
        Assert.Equal(past, File.GetLastWriteTimeUtc(output));
    }

    /// <summary>
    /// Covers missing and surplus paths, options without a value, unknown or repeated options,
    /// release values that are negative or no number, and options that belong to another command.
    /// Attribute arguments must be constants, so "{src}" stands for the source folder until the
    /// test runs.
    /// </summary>
    [Theory]
    [InlineData("pack", "{src}")]
    [InlineData("pack", "{src}", "out", "--key")]
    [InlineData("pack", "{src}", "out", "--unknown")]
    [InlineData("pack", "{src}", "out", "--release")]
    [InlineData("pack", "{src}", "out", "--release", "-1")]
    [InlineData("pack", "{src}", "out", "--release", "soon")]
    [InlineData("pack", "{src}", "out", "--release", "1", "--release", "2")]
    [InlineData("publickey", "out", "--release", "1")]
    [InlineData("unpack", "{src}", "out")]
    [InlineData("keygen")]
    [InlineData("keygen", "a", "b")]
    [InlineData("keygen", "a", "--key", "b")]
    [InlineData("fileindex", "{src}", "out", "--key", "k")]
    [InlineData("publickey")]
    public void AMalformedCommandLineShowsTheUsage(params string[] args)
    {
        Assert.Equal(2, Program.Main([.. args.Select(a => a.Replace("{src}", _source))]));
    }

    [Theory]
    [InlineData("no such folder")]
    [InlineData("no such key")]
    public void AFailedPackExitsWithOne(string what)
    {
        string keyFile = _temp.File("k.key");
        KeyFiles.Generate(keyFile, out _);
        // Each case breaks one input and keeps the other valid, so the exit code can only come
        // from the input named.
        string folder = what == "no such folder" ? _temp.File("missing") : _source;
        string key = what == "no such key" ? _temp.File("missing.key") : keyFile;

        Assert.Equal(1, Program.Main(["pack", folder, _temp.File("out"), "--key", key]));
    }
}
