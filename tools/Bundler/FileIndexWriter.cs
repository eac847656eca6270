using System.Text;

namespace Velmora.Bundler;

/// <summary>
/// Writes "fileIndex" for a packaged-files folder: one relative path per line ("/" separators,
/// sorted), then the total size in bytes of those files as the last line, with no newline after it.
/// </summary>
public static class FileIndexWriter
{
    /// <summary>The index text of <paramref name="folder"/>, leaving out <paramref name="excludeFile"/>.</summary>
    public static string Build(string folder, string? excludeFile = null)
    {
        var text = new StringBuilder();
        long total = 0;
        foreach ((string relative, string full) in SourceFolder.ListFiles(folder, excludeFile))
        {
            if (relative.Contains('\n') || relative.Contains('\r'))
            {
                throw new BundlerException($"\"{relative}\": a file name with a line break cannot be listed");
            }
            // The reader trims each line and skips "--" comments; such a path would be counted but never copied.
            if (relative.Trim() != relative || relative.StartsWith("--", StringComparison.Ordinal))
            {
                throw new BundlerException($"\"{relative}\": a path with blanks at either end or beginning with \"--\" cannot be listed");
            }
            text.Append(relative).Append('\n');
            total += new FileInfo(full).Length;
        }
        text.Append(total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>Writes the index of <paramref name="folder"/> to <paramref name="outFile"/> as UTF-8 without a byte-order mark.</summary>
    public static void Write(string folder, string outFile)
    {
        string text = Build(folder, outFile);
        OutputFile.Write(outFile, new UTF8Encoding(false).GetBytes(text));
    }
}
