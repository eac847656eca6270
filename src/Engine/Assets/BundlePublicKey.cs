using System.Security.Cryptography;

namespace Velmora.Engine.Assets;

/// <summary>
/// A public key that bundle signatures are checked against: an ECDSA key on the P-256 curve,
/// held as its SubjectPublicKeyInfo bytes ("-----BEGIN PUBLIC KEY-----" in PEM form).
/// </summary>
public sealed class BundlePublicKey : IEquatable<BundlePublicKey>
{
    /// <summary>Bytes of a P-256 signature in the fixed-size r||s form that bundles carry.</summary>
    public const int SignatureBytes = 64;

    private const int KeyIdBytes = 8;

    private readonly byte[] _subjectPublicKeyInfo;

    private BundlePublicKey(byte[] subjectPublicKeyInfo)
    {
        _subjectPublicKeyInfo = subjectPublicKeyInfo;
        KeyId = ComputeKeyId(subjectPublicKeyInfo);
    }

    /// <summary>
    /// Sixteen lower-case hex digits naming the key (the start of the SHA-256 of its
    /// SubjectPublicKeyInfo); a signature names the key that made it by this id.
    /// </summary>
    public string KeyId { get; }

    /// <summary>The key's SubjectPublicKeyInfo (DER).</summary>
    public ReadOnlySpan<byte> SubjectPublicKeyInfo => _subjectPublicKeyInfo;

    /// <summary>
    /// Reads a key from its PEM text ("-----BEGIN PUBLIC KEY-----") or from the base64 of its
    /// SubjectPublicKeyInfo alone; throws <see cref="FormatException"/> for anything else,
    /// including a key that is not ECDSA on P-256.
    /// </summary>
    public static BundlePublicKey Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string trimmed = text.Trim();
        if (!trimmed.StartsWith("-----", StringComparison.Ordinal))
        {
            byte[] der;
            try
            {
                der = Convert.FromBase64String(trimmed);
            }
            catch (FormatException e)
            {
                throw new FormatException("neither a PEM public key nor the base64 of one", e);
            }
            return FromSubjectPublicKeyInfo(der);
        }
        IReadOnlyList<BundlePublicKey> keys = ParseAll(trimmed);
        return keys.Count == 1 ? keys[0] : throw new FormatException($"{keys.Count} public keys where one was expected");
    }

    /// <summary>Every PEM public key in <paramref name="text"/> (a file may hold several during a key rotation).</summary>
    public static IReadOnlyList<BundlePublicKey> ParseAll(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var keys = new List<BundlePublicKey>();
        ReadOnlySpan<char> rest = text;
        while (PemEncoding.TryFind(rest, out PemFields fields))
        {
            if (rest[fields.Label] is not "PUBLIC KEY")
            {
                throw new FormatException("a PEM block that is not a public key");
            }
            keys.Add(FromSubjectPublicKeyInfo(Convert.FromBase64String(rest[fields.Base64Data].ToString())));
            rest = rest[fields.Location.End..];
        }
        if (keys.Count == 0 && rest.Trim().Length > 0)
        {
            throw new FormatException("no PEM public key (\"-----BEGIN PUBLIC KEY-----\")");
        }
        return keys;
    }

    /// <summary>The key from its SubjectPublicKeyInfo (DER); throws <see cref="FormatException"/> unless it is ECDSA on P-256.</summary>
    public static BundlePublicKey FromSubjectPublicKeyInfo(ReadOnlySpan<byte> der)
    {
        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(der, out int read);
            if (read != der.Length)
            {
                throw new FormatException("trailing bytes after the public key");
            }
            if (ecdsa.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new FormatException("the public key is not on the P-256 curve");
            }
            // Re-exported so that equal keys have equal bytes whatever encoding they came in.
            return new BundlePublicKey(ecdsa.ExportSubjectPublicKeyInfo());
        }
        catch (CryptographicException e)
        {
            throw new FormatException($"not an ECDSA public key: {e.Message}", e);
        }
    }

    /// <summary>True when <paramref name="signature"/> (r||s) is this key's signature of <paramref name="data"/> with SHA-256.</summary>
    public bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (signature.Length != SignatureBytes)
        {
            return false;
        }
        // A fresh object per check: bundles load on worker threads too, and one object is not
        // documented to be safe across threads. Importing costs microseconds against the hashing.
        using var ecdsa = ECDsa.Create();
        ecdsa.ImportSubjectPublicKeyInfo(_subjectPublicKeyInfo, out _);
        return ecdsa.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>The base64 of the key's SubjectPublicKeyInfo: the one-line form a settings value takes.</summary>
    public string ToBase64() => Convert.ToBase64String(_subjectPublicKeyInfo);

    /// <summary>The key in PEM form ("-----BEGIN PUBLIC KEY-----"), lines ending in "\n".</summary>
    public string ToPem() => new string(PemEncoding.Write("PUBLIC KEY", _subjectPublicKeyInfo)) + "\n";

    /// <summary>The key id of the SubjectPublicKeyInfo <paramref name="der"/>.</summary>
    public static string ComputeKeyId(ReadOnlySpan<byte> der) =>
        Convert.ToHexStringLower(SHA256.HashData(der).AsSpan(0, KeyIdBytes));

    public bool Equals(BundlePublicKey? other) =>
        other is not null && _subjectPublicKeyInfo.AsSpan().SequenceEqual(other._subjectPublicKeyInfo);

    public override bool Equals(object? obj) => Equals(obj as BundlePublicKey);

    public override int GetHashCode() => KeyId.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => KeyId;
}
