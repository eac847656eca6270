using System.Runtime.InteropServices;

namespace Velmora.Engine.Platform;

/// <summary>
/// Flushes a folder's entries to disk, so a file renamed into it survives a power cut. A rename is
/// a change of the folder, which a flush of the file alone does not cover on Linux and Android.
/// </summary>
internal static partial class FolderSync
{
    private const int ReadOnly = 0;
    private const int Directory = 0x10000; // O_DIRECTORY on Linux and Android

    /// <summary>Best effort: a folder that cannot be opened or flushed is left as it is.</summary>
    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            // Windows and macOS journal the rename with the file system's metadata.
            return;
        }
        int descriptor = Open(folder, ReadOnly | Directory);
        if (descriptor < 0)
        {
            return;
        }
        try
        {
            _ = Fsync(descriptor);
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
