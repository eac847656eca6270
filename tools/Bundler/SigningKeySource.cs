using Velmora.Engine.Platform;

namespace Velmora.Bundler;

/// <summary>Which key the bundler signs with: the one named on the command line, else in the settings, else (when allowed) the development key.</summary>
public static class SigningKeySource
{
    /// <summary>The setting naming the private key file to sign with; a build setting, which the app never reads.</summary>
    public const string SettingKey = "SIGNING_KEY";

    /// <summary>
    /// Loads the signing key. <paramref name="allowDevelopmentKey"/> lets the demo build fall back
    /// to the per-user development key in <paramref name="developmentKeyFolder"/> (the user's own
    /// when null); without it a missing key is an error, so a release is never signed by accident.
    /// </summary>
    public static SigningKey Resolve(string? keyFile, bool allowDevelopmentKey, string? developmentKeyFolder = null)
    {
        if (!string.IsNullOrEmpty(keyFile))
        {
            return SigningKey.Load(keyFile);
        }
        if (SettingsFiles.MissingNamedFile is { } missing)
        {
            throw new BundlerException($"the settings file {missing} that {SettingsFiles.FileVariable} names does not exist");
        }
        if (SettingsFiles.GetPath(SettingKey) is { Length: > 0 } named)
        {
            return SigningKey.Load(named);
        }
        if (allowDevelopmentKey)
        {
            return DevelopmentKey.GetOrCreate(developmentKeyFolder);
        }
        throw new BundlerException(
            $"no signing key: name one with --key <file> or the setting {SettingKey} "
            + $"({SettingsFiles.EnvironmentPrefix}{SettingKey} or in {SettingsFiles.FileName})");
    }
}
