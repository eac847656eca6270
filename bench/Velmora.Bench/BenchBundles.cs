using Velmora.Bundler;
using Velmora.Engine.Assets;

namespace Velmora.Bench;

/// <summary>Bundles for benchmarks, signed with a throwaway key that this process trusts.</summary>
public static class BenchBundles
{
    private static readonly SigningKey Key = SigningKey.Generate();

    /// <summary>The benchmark key, trusted from now on.</summary>
    public static SigningKey TrustedKey
    {
        get
        {
            BundleTrust.Trust(Key.PublicKey);
            return Key;
        }
    }

    /// <summary>A bundle of <paramref name="files"/> signed with the trusted benchmark key.</summary>
    public static byte[] Pack(IReadOnlyDictionary<string, byte[]> files) => BundlePacker.Pack(files, TrustedKey);
}
