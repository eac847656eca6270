namespace Velmora.Bundler;

/// <summary>Lists the files of a source folder as sorted relative paths with "/" separators.</summary>
public static class SourceFolder
{
    // Hidden files (".gitkeep", editor droppings) are never part of a bundle or an index.
    private static readonly EnumerationOptions Options = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
        IgnoreInaccessible = false,
        ReturnSpecialDirectories = false,
    };

    /// <summary>
    /// Every file under <paramref name="folder"/> (sorted ordinally by relative path), leaving out
    /// <paramref name="excludeFile"/> (the output file when it is written inside the folder).
    /// </summary>
    public static IReadOnlyList<(string RelativePath, string FullPath)> ListFiles(string folder, string? excludeFile = null)
    {
        if (!Directory.Exists(folder))
        {
            throw new BundlerException($"folder \"{folder}\" does not exist");
        }
        string root = Path.GetFullPath(folder);
        string? excluded = excludeFile is null ? null : Path.GetFullPath(excludeFile);
        var files = new List<(string, string)>();
        foreach (string file in Directory.EnumerateFiles(root, "*", Options))
        {
            string full = Path.GetFullPath(file);
            if (excluded is not null && string.Equals(full, excluded, StringComparison.Ordinal))
            {
                continue;
            }
            string relative = Path.GetRelativePath(root, full);
            if (Path.DirectorySeparatorChar != '/')
            {
                relative = relative.Replace(Path.DirectorySeparatorChar, '/');
            }
            files.Add((relative, full));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return files;
    }
}
