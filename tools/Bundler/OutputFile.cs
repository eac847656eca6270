namespace Velmora.Bundler;

/// <summary>Writes an output file whole: to a temporary file beside it, then renamed over it.</summary>
internal static class OutputFile
{
    public static void Write(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // A half-written bundle must never be left where a client could pick it up.
        string temporary = full + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, full, overwrite: true);
    }
}
