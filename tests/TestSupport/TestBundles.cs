using Velmora.Bundler;
using Velmora.Engine.Assets;

namespace Velmora.TestSupport;

/// <summary>
/// Signed bundles for tests: one throwaway key per test process, made in memory (never the
/// user's development key), trusted again on every use because FrameLoop.Reset drops the keys
/// that tests trusted.
/// </summary>
public static class TestBundles
{
    private static readonly SigningKey Key = SigningKey.Generate();

    /// <summary>The process's test key, trusted from now until the next reset.</summary>
    public static SigningKey TrustedKey
    {
        get
        {
            BundleTrust.Trust(Key.PublicKey);
            return Key;
        }
    }

    /// <summary>
    /// Packs <paramref name="files"/> (relative path to content) into the bundle <paramref name="name"/>
    /// (the file name it is loaded as) of <paramref name="release"/>, else the bundler's default,
    /// signed with the trusted test key.
    /// </summary>
    public static byte[] Pack(string name, IReadOnlyDictionary<string, byte[]> files, long? release = null) =>
        BundlePacker.Pack(name, release ?? BundlePacker.DefaultRelease(), files, TrustedKey);

    /// <summary>Packs the folder <paramref name="folder"/> into <paramref name="outFile"/> (named after it), signed with the trusted test key.</summary>
    public static void PackFolder(string folder, string outFile, long? release = null) => BundlePacker.PackFolder(folder, outFile, TrustedKey, release);
}
