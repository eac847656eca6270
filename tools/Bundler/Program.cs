namespace Velmora.Bundler;

/// <summary>Command line: bundler pack|fileindex|versionmap &lt;folder&gt; &lt;out-file&gt;.</summary>
public static class Program
{
    private const string Usage =
        "usage: bundler pack <folder> <out-bundle-file>\n" +
        "       bundler fileindex <folder> <out-file>\n" +
        "       bundler versionmap <folder> <out-file>";

    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        Action<string, string>? command = args[0] switch
        {
            "pack" => BundlePacker.PackFolder,
            "fileindex" => FileIndexWriter.Write,
            "versionmap" => VersionMapWriter.Write,
            _ => null,
        };
        if (command is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            command(args[1], args[2]);
            return 0;
        }
        catch (Exception e) when (e is BundlerException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bundler {args[0]}: {e.Message}");
            return 1;
        }
    }
}
