/*
 * Lays out a folder of files from an in-memory map, overwriting files that already exist and
 * leaving others in place.
 */
using System.Text;

namespace Velmora.TestSupport;

/// <summary>Writes files (relative path with "/" to content) into a folder, making subfolders.</summary>
public static class SourceTree
{
    public static void Write(string root, IReadOnlyDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(root);
        foreach ((string relative, byte[] bytes) in files)
        {
            string path = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
            // WriteAllBytes does not make folders, so the parent of a nested path must exist
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
