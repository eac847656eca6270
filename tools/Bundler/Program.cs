/*
 * Turns a command line into one of five bundler jobs and reports the outcome as an exit code. Main
 * first has TryParse check the arguments in full, so a malformed line prints the usage text before
 * any file or key is touched. A valid line becomes an immutable Command, which Run hands to the
 * class that does the work. Failures travel back as exceptions, and Main turns the expected kinds
 * into a single line on standard error.
 */
using System.Globalization;
using Velmora.Engine.Assets;

namespace Velmora.Bundler;

/// <summary>
/// Command line: pack, keygen, publickey, fileindex, versionmap (see <see cref="Usage"/>). Exit
/// code 0 on success, 1 when the work failed, 2 for a malformed command line.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: bundler pack <folder> <out-bundle-file> [--release <number>] [--key <private-key-file>] [--allow-development-key]\n" +
        "       bundler keygen <private-key-file>          (the public key goes to <private-key-file>.pub)\n" +
        "       bundler publickey <out-file> [--key <private-key-file>] [--allow-development-key]\n" +
        "       bundler fileindex <folder> <out-file>\n" +
        "       bundler versionmap <folder> <out-file>\n" +
        "Without --key the key comes from the setting SIGNING_KEY; --allow-development-key falls back\n" +
        "to the per-user development key (made on first use) when neither names one. The bundle is named\n" +
        "after <out-bundle-file>; its release is <number>, else the UTC time in seconds.";

    private const string KeyOption = "--key";
    private const string DevelopmentKeyOption = "--allow-development-key";
    private const string ReleaseOption = "--release";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out Command? command))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            Run(command);
            return 0;
        }
        catch (Exception e) when (e is BundlerException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bundler {command.Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Indexes Arguments without checking, relying on TryParse having matched their count to the
    /// command. There is no default case because TryParse lets only these five names through; a new
    /// command needs an entry in both switches and in Usage.
    /// </summary>
    private static void Run(Command command)
    {
        switch (command.Name)
        {
            case "pack":
                // The key holds a native ECDSA handle, so it is disposed as soon as packing ends,
                // even when packing throws.
                using (SigningKey key = SigningKeySource.Resolve(command.KeyFile, command.AllowDevelopmentKey))
                {
                    BundlePacker.PackFolder(command.Arguments[0], command.Arguments[1], key, command.Release);
                }
                break;
            case "keygen":
                KeyFiles.Generate(command.Arguments[0], out BundlePublicKey publicKey);
                Console.WriteLine($"key id {publicKey.KeyId}: private key {command.Arguments[0]}, public key {command.Arguments[0]}{KeyFiles.PublicKeySuffix}");
                break;
            case "publickey":
                using (SigningKey key = SigningKeySource.Resolve(command.KeyFile, command.AllowDevelopmentKey))
                {
                    KeyFiles.WritePublicKey(command.Arguments[0], key.PublicKey);
                }
                break;
            case "fileindex":
                // The writer also leaves the output file out of the listing, so an index written
                // inside its own folder does not list itself.
                FileIndexWriter.Write(command.Arguments[0], command.Arguments[1]);
                break;
            case "versionmap":
                VersionMapWriter.Write(command.Arguments[0], command.Arguments[1]);
                break;
        }
    }

    private static bool TryParse(string[] args, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Command? command)
    {
        command = null;
        if (args.Length == 0)
        {
            return false;
        }
        (int arguments, bool takesKey) = args[0] switch
        {
            "pack" => (2, true),
            "publickey" => (1, true),
            "keygen" => (1, false),
            "fileindex" or "versionmap" => (2, false),
            _ => (-1, false),
        };
        if (arguments < 0)
        {
            return false;
        }
        var positional = new List<string>();
        string? keyFile = null;
        long? release = null;
        bool allowDevelopmentKey = false;
        for (int i = 1; i < args.Length; i++)
        {
            // An option whose guard fails, such as a second --key or one with no value after it,
            // drops through to the "--" test below and is rejected. The value is taken as it
            // stands, even if it begins with "--".
            if (takesKey && args[i] == KeyOption && i + 1 < args.Length && keyFile is null)
            {
                keyFile = args[++i];
            }
            else if (args[0] == "pack" && args[i] == ReleaseOption && i + 1 < args.Length && release is null
                && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out long number))
            {
                // NumberStyles.None accepts digits only: "--release 42" gives 42, while "-5", "+5"
                // or a number too large for a long ends in the usage text.
                release = number;
                i++;
            }
            else if (takesKey && args[i] == DevelopmentKeyOption)
            {
                allowDevelopmentKey = true;
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                return false;
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        // Options may stand before, between or after the positional arguments, so these can be
        // counted only once the loop is done.
        if (positional.Count != arguments)
        {
            return false;
        }
        command = new Command(args[0], positional, keyFile, allowDevelopmentKey, release);
        return true;
    }

    /// <summary>
    /// KeyFile and Release stay null when their options are absent, which leaves the fallback to
    /// the code that receives them.
    /// </summary>
    private sealed record Command(string Name, IReadOnlyList<string> Arguments, string? KeyFile, bool AllowDevelopmentKey, long? Release);
}
