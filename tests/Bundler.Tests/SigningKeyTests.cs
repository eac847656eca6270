/*
 * Checks that SigningKey.Load accepts only a file with an unencrypted private key on P-256, and
 * that WriteNew never replaces a file. Every refusal on loading must be a BundlerException naming
 * the file, so that a user can tell which path was wrong.
 */
using System.Security.Cryptography;

namespace Velmora.Bundler.Tests;

public sealed class SigningKeyTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The content is a function, so a key is generated only when its case runs. Apart from the
    /// "hello" row, each is a proper PEM key of the wrong kind, so checking for PEM alone would not
    /// be enough.
    /// </summary>
    public static TheoryData<string, Func<string>> UnusableKeyFiles() => new()
    {
        { "a public key", () => SigningKey.Generate().PublicKey.ToPem() },
        { "not PEM at all", () => "hello" },
        { "a key on P-384", () => ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportPkcs8PrivateKeyPem() },
        { "an RSA key", () => RSA.Create(2048).ExportPkcs8PrivateKeyPem() },
        {
            "an encrypted key", () => ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportEncryptedPkcs8PrivateKeyPem(
                "pass", new PbeParameters(PbeEncryptionAlgorithm.Aes128Cbc, HashAlgorithmName.SHA256, 1000))
        },
    };

    [Theory]
    [MemberData(nameof(UnusableKeyFiles))]
    public void AFileWithoutAnUnencryptedP256PrivateKeyIsRefusedByName(string label, Func<string> content)
    {
        string path = _temp.File("bad.key");
        File.WriteAllText(path, content());

        // Throws matches the exact type, so a CryptographicException let through from the platform
        // fails the test.
        var error = Assert.Throws<BundlerException>(() => SigningKey.Load(path));
        Assert.True(error.Message.Contains(path, StringComparison.Ordinal), label + ": " + error.Message);
    }

    [Fact]
    public void AMissingFileIsRefusedByName()
    {
        var error = Assert.Throws<BundlerException>(() => SigningKey.Load(_temp.File("none.key")));
        Assert.Contains("none.key", error.Message);
    }

    [Fact]
    public void AWrittenKeyLoadsBackAndIsNeverWrittenOverAnotherFile()
    {
        using SigningKey key = SigningKey.Generate();
        string path = _temp.File("a.key");

        key.WriteNew(path);
        // An existing file gives a plain IOException here, not a BundlerException.
        Assert.Throws<IOException>(() => key.WriteNew(path));

        using SigningKey loaded = SigningKey.Load(path);
        // Loading after the refused second write also shows that the first file was left whole.
        Assert.Equal(key.PublicKey, loaded.PublicKey);
    }
}
