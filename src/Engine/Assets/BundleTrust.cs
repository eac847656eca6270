using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>
/// The public keys that bundles must be signed with: the app's built-in key (the built-in
/// resource <see cref="BuiltinKeyResourceName"/>, which may hold several keys) plus any added at
/// start-up from the settings. A bundle signed by none of them does not load.
/// </summary>
public static class BundleTrust
{
    /// <summary>The built-in resource holding the app's trusted public key(s) in PEM form; the build writes it.</summary>
    public const string BuiltinKeyResourceName = "trusted-bundle-key.pub";

    private static readonly object Gate = new();
    private static BundlePublicKey[]? _builtin;
    private static BundlePublicKey[] _added = [];

    /// <summary>Every trusted key: the built-in ones, then those added, without repeats.</summary>
    public static IReadOnlyList<BundlePublicKey> Keys
    {
        get
        {
            lock (Gate)
            {
                _builtin ??= ReadBuiltin();
                return [.. _builtin.Concat(_added).Distinct()];
            }
        }
    }

    /// <summary>Trusts <paramref name="key"/> as well, for the rest of the process (until <see cref="Reset"/>).</summary>
    public static void Trust(BundlePublicKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (!_added.Contains(key))
            {
                _added = [.. _added, key];
            }
        }
    }

    /// <summary>
    /// Trusts every key of a list: keys separated by ",", each the base64 of its SubjectPublicKeyInfo
    /// or a PEM public key. Throws <see cref="FormatException"/> naming the first bad entry's
    /// position, and then trusts none of them.
    /// </summary>
    public static IReadOnlyList<BundlePublicKey> TrustList(string keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        string[] items = keys.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var parsed = new BundlePublicKey[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            try
            {
                parsed[i] = BundlePublicKey.Parse(items[i]);
            }
            catch (FormatException e)
            {
                throw new FormatException($"key {i + 1} of {items.Length}: {e.Message}", e);
            }
        }
        foreach (BundlePublicKey key in parsed)
        {
            Trust(key);
        }
        return parsed;
    }

    /// <summary>Drops the added keys and reads the built-in ones again on next use; tests call it between cases.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _builtin = null;
            _added = [];
        }
    }

    /// <summary>
    /// Checks that <paramref name="signature"/> is a trusted key's signature of <paramref name="signed"/>;
    /// throws <see cref="InvalidDataException"/> with the reason otherwise.
    /// </summary>
    internal static void Verify(ReadOnlySpan<byte> signed, string keyId, ReadOnlySpan<byte> signature)
    {
        IReadOnlyList<BundlePublicKey> keys = Keys;
        if (keys.Count == 0)
        {
            throw new InvalidDataException($"no trusted bundle key is set (the built-in resource \"{BuiltinKeyResourceName}\" is missing)");
        }
        bool known = false;
        foreach (BundlePublicKey key in keys)
        {
            if (!string.Equals(key.KeyId, keyId, StringComparison.Ordinal))
            {
                continue;
            }
            known = true;
            if (key.Verify(signed, signature))
            {
                return;
            }
        }
        throw new InvalidDataException(known
            ? $"the signature does not match the contents (altered after signing by key {keyId})"
            : $"signed by an unknown key (key id \"{keyId}\")");
    }

    private static BundlePublicKey[] ReadBuiltin()
    {
        TextAsset? resource = BuiltinResources.LoadText(BuiltinKeyResourceName);
        if (resource is null)
        {
            return [];
        }
        try
        {
            return [.. BundlePublicKey.ParseAll(resource.Text)];
        }
        catch (FormatException e)
        {
            EngineLog.Error($"the built-in resource \"{BuiltinKeyResourceName}\" holds no usable public key: {e.Message}");
            return [];
        }
    }
}
