namespace Velmora.Bundler.Tests;

/// <summary>The app's build step that gets the key for the demo bundles, run on its own with the bundler beside these tests.</summary>
public sealed class DemoSigningBuildTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("Release")]
    [InlineData("Debug")]
    public void Without_SIGNING_KEY_only_a_release_build_fails_and_says_where_the_key_comes_from(string configuration)
    {
        string settings = _temp.File("settings.json");
        File.WriteAllText(settings, "{}");
        string output = _temp.File("demo") + Path.DirectorySeparatorChar;
        var environment = new Dictionary<string, string?>
        {
            ["VELMORA_SETTINGS"] = settings,
            ["VELMORA_SIGNING_KEY"] = null,
            // The development key a Debug build makes lands here, not in the user's own folder.
            ["XDG_CONFIG_HOME"] = _temp.File("config"),
        };

        // "dotnet msbuild ..." runs the one target.
        (int exitCode, string log) = DisplayProcess.Run("msbuild", environment,
            Repository.File("src/App/Velmora.App.csproj"), "-nologo", "-nodeReuse:false", "-t:DemoTrustedKey",
            $"-p:Configuration={configuration}", $"-p:BundlerDll={Path.Combine(AppContext.BaseDirectory, "bundler.dll")}", $"-p:DemoDataOut={output}");

        string publicKey = Path.Combine(output, "BuiltinResources", "trusted-bundle-key.pub");
        if (configuration == "Release")
        {
            Assert.True(exitCode != 0, log);
            Assert.Contains("A Release build signs the demo bundles with the studio's own key, never the development key: "
                + "name its private key file with the setting SIGNING_KEY (the variable VELMORA_SIGNING_KEY or velmora.settings.json); "
                + "see docs/bundles.md.", log, StringComparison.Ordinal);
            Assert.False(File.Exists(publicKey));
        }
        else
        {
            Assert.True(exitCode == 0, log);
            Assert.StartsWith("-----BEGIN PUBLIC KEY-----", File.ReadAllText(publicKey), StringComparison.Ordinal);
        }
    }
}
