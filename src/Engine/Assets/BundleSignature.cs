using System.Text.Json;

namespace Velmora.Engine.Assets;

/// <summary>
/// The bundle's signature entry (<see cref="BundleFormat.SignatureEntryName"/>): which key signed
/// the table of contents and the signature itself. The contents carry a SHA-256 digest of every
/// asset entry, so this one signature covers everything the loader reads.
/// </summary>
public sealed class BundleSignature
{
    /// <summary>ECDSA on P-256 over SHA-256 of the contents entry's bytes; the signature in r||s form.</summary>
    public const string EcdsaP256Sha256 = "ECDSA-P256-SHA256";

    /// <summary>A larger signature entry is no signature of ours.</summary>
    internal const int MaxEntryBytes = 4096;

    private const int KeyIdDigits = 16;

    public string Algorithm { get; set; } = EcdsaP256Sha256;

    /// <summary>The signing key's id (<see cref="BundlePublicKey.KeyId"/>).</summary>
    public string KeyId { get; set; } = "";

    /// <summary>The signature, base64.</summary>
    public string Signature { get; set; } = "";

    /// <summary>The entry's JSON bytes.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BundleFormat.ContentsJsonOptions);

    /// <summary>Reads the entry's JSON and decodes the signature; throws <see cref="InvalidDataException"/> when malformed.</summary>
    internal static (BundleSignature Entry, byte[] Signature) Parse(byte[] json)
    {
        BundleSignature? entry;
        try
        {
            entry = JsonSerializer.Deserialize<BundleSignature>(json, BundleFormat.ContentsJsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"malformed signature entry: {e.Message}", e);
        }
        if (entry is null || entry.Algorithm != EcdsaP256Sha256)
        {
            // The entry's own text is not echoed: it comes from whoever made the file.
            throw new InvalidDataException($"malformed signature entry: the algorithm is not {EcdsaP256Sha256}");
        }
        if (entry.KeyId is null || entry.KeyId.Length != KeyIdDigits || !entry.KeyId.All(char.IsAsciiHexDigitLower))
        {
            throw new InvalidDataException("malformed signature entry: the key id is not 16 lower-case hex digits");
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(entry.Signature ?? "");
        }
        catch (FormatException)
        {
            throw new InvalidDataException("malformed signature entry: the signature is not base64");
        }
        return (entry, signature);
    }
}
