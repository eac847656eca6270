using System.Text;
using Velmora.Engine.Assets;

namespace Velmora.Bundler;

/// <summary>Key pair files: a private key file and its public key beside it in "&lt;file&gt;.pub".</summary>
public static class KeyFiles
{
    public const string PublicKeySuffix = ".pub";

    /// <summary>
    /// Writes a new key pair: the private key to <paramref name="privateKeyFile"/> (owner-only, never
    /// over an existing file) and its public key to the same name + ".pub".
    /// </summary>
    public static void Generate(string privateKeyFile, out BundlePublicKey publicKey)
    {
        if (File.Exists(privateKeyFile))
        {
            throw new BundlerException($"\"{privateKeyFile}\" exists; a key file is never overwritten");
        }
        string? folder = Path.GetDirectoryName(Path.GetFullPath(privateKeyFile));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        using SigningKey key = SigningKey.Generate();
        key.WriteNew(privateKeyFile);
        publicKey = key.PublicKey;
        WritePublicKey(privateKeyFile + PublicKeySuffix, publicKey);
    }

    /// <summary>
    /// Writes <paramref name="key"/> in PEM form; a file that holds the same text already is left
    /// untouched, so a build that depends on its time stamp does not redo work.
    /// </summary>
    public static void WritePublicKey(string path, BundlePublicKey key)
    {
        byte[] pem = Encoding.ASCII.GetBytes(key.ToPem());
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(pem))
        {
            return;
        }
        OutputFile.Write(path, pem);
    }
}
