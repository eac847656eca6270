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

    /// <summary>The bundle <paramref name="name"/> of <paramref name="files"/> signed with the trusted benchmark key.</summary>
    public static byte[] Pack(string name, IReadOnlyDictionary<string, byte[]> files) => BundlePacker.Pack(name, 1, files, TrustedKey);
}
