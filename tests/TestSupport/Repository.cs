namespace Velmora.TestSupport;

/// <summary>The repository's own files, found by walking up from the test binaries to the solution.</summary>
public static class Repository
{
    public static string Root
    {
        get
        {
            for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                if (System.IO.File.Exists(Path.Combine(folder.FullName, "Velmora.slnx")))
                {
                    return folder.FullName;
                }
            }
            throw new DirectoryNotFoundException("the repository root (Velmora.slnx) is not above the test folder");
        }
    }

    /// <summary>The full path of <paramref name="relative"/> ("/" separators) under the root.</summary>
    public static string File(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
}
