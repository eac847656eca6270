using System.Security.Cryptography;
using Velmora.Engine.Assets;

namespace Velmora.Bundler;

/// <summary>
/// A bundle signing key: an ECDSA P-256 private key, kept in a PEM file ("-----BEGIN PRIVATE
/// KEY-----", PKCS#8) that only its owner can read. Signs a bundle's table of contents.
/// </summary>
public sealed class SigningKey : IDisposable
{
    private readonly ECDsa _key;

    private SigningKey(ECDsa key)
    {
        _key = key;
        PublicKey = BundlePublicKey.FromSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The public half, which the app trusts.</summary>
    public BundlePublicKey PublicKey { get; }

    /// <summary>A new random key.</summary>
    public static SigningKey Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Reads a key file; throws <see cref="BundlerException"/> naming the file when it holds no usable key.</summary>
    public static SigningKey Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException($"signing key \"{path}\" cannot be read: {e.Message}", e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
            if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new BundlerException($"signing key \"{path}\" is not on the P-256 curve");
            }
            // ImportFromPem takes a public key too; signing needs the private half.
            _ = key.ExportECPrivateKey();
            return new SigningKey(key);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BundlerException($"signing key \"{path}\" holds no unencrypted ECDSA private key", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The private key as PEM text (PKCS#8).</summary>
    public string ToPem() => _key.ExportPkcs8PrivateKeyPem() + "\n";

    /// <summary>The signature entry for a table of contents.</summary>
    public BundleSignature Sign(byte[] contents) => new()
    {
        KeyId = PublicKey.KeyId,
        Signature = Convert.ToBase64String(
            _key.SignData(contents, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)),
    };

    /// <summary>
    /// Writes the private key to <paramref name="path"/>, which must not exist yet, readable and
    /// writable by the owner alone (on Unix); a key is never overwritten.
    /// </summary>
    public void WriteNew(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using var stream = new FileStream(path, options);
        stream.Write(System.Text.Encoding.ASCII.GetBytes(ToPem()));
        stream.Flush(flushToDisk: true);
    }

    public void Dispose() => _key.Dispose();
}
