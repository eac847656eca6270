using Microsoft.Win32.SafeHandles;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// The one way the shell reads and writes its own files on a machine other users share. Reads take
/// regular files only, checked on what was opened (a FIFO, a device or a folder in a file's place
/// is refused at once, never waited on), up to a size limit the caller names. Writes go to a
/// temporary file created exclusively (so a link planted at its name is never followed), owner-only,
/// flushed, then renamed over the target; folders are created owner-only.
/// </summary>
public static class SafeFiles
{
    /// <summary>Files the shell writes: readable and writable by the user alone.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Folders the shell creates: entered by the user alone.</summary>
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const UnixFileMode GroupOrOther = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Opens <paramref name="path"/> for reading when what was opened is a regular file of at most
    /// <paramref name="sizeLimit"/> bytes; with <paramref name="ownerOnly"/> it must also belong to
    /// the user and grant nothing to group or others (not checked on Windows, whose profile folders
    /// carry the user's own access list). Throws <see cref="UntrustedFileException"/> for a refused
    /// file, <see cref="FileNotFoundException"/> for a missing one.
    /// </summary>
    public static FileStream OpenRead(string path, long sizeLimit, bool ownerOnly = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(sizeLimit);
        SafeFileHandle handle = OpenChecked(path, sizeLimit, ownerOnly);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The whole of a regular file of at most <paramref name="sizeLimit"/> bytes, as <see cref="OpenRead"/> checks it.</summary>
    public static byte[] ReadAllBytes(string path, int sizeLimit, bool ownerOnly = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(sizeLimit);
        using SafeFileHandle handle = OpenChecked(path, sizeLimit, ownerOnly);
        // The length was checked on open; a file that grows while it is read is refused, never read past the limit.
        long declared = RandomAccess.GetLength(handle);
        var bytes = new byte[Math.Min(declared, sizeLimit)];
        int filled = 0;
        while (filled < bytes.Length)
        {
            int read = RandomAccess.Read(handle, bytes.AsSpan(filled), filled);
            if (read == 0)
            {
                return bytes[..filled];
            }
            filled += read;
        }
        Span<byte> probe = stackalloc byte[1];
        if (RandomAccess.Read(handle, probe, filled) > 0)
        {
            throw new UntrustedFileException(path, filled < sizeLimit
                ? "it grew while it was read"
                : $"it is larger than the limit of {sizeLimit} bytes");
        }
        return bytes;
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> as <see cref="WriteAtomically"/> does.</summary>
    public static void WriteAllBytes(string path, byte[] bytes, bool createFolder = true)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAtomically(path, stream => stream.Write(bytes), createFolder);
    }

    /// <summary>
    /// Writes a new <paramref name="path"/> through <paramref name="write"/>: into a temporary file
    /// beside it, created exclusively and owner-only, flushed to disk, then renamed over the old
    /// file, so a crash leaves the old file or the new one and a link planted at the temporary name
    /// or at the path itself is replaced, never written through. An existing file's stricter mode
    /// is kept. With <paramref name="createFolder"/> the folder is created owner-only when missing
    /// (otherwise a missing one throws <see cref="DirectoryNotFoundException"/>). The temporary file
    /// is removed on failure.
    /// </summary>
    public static void WriteAtomically(string path, Action<FileStream> write, bool createFolder = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        if (createFolder)
        {
            CreatePrivateFolder(folder);
        }
        // A name of this write alone: a file planted at a fixed name would refuse every later write.
        string temporary = $"{full}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        UnixFileMode mode = PrivateFileMode;
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = PrivateFileMode;
            if (File.Exists(full))
            {
                mode &= File.GetUnixFileMode(full);
            }
        }
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                if (!OperatingSystem.IsWindows())
                {
                    // Set on the handle: exact whatever the umask, and on the file this write created.
                    File.SetUnixFileMode(stream.SafeFileHandle, mode);
                }
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        FolderSync.Flush(folder);
    }

    /// <summary>Creates <paramref name="folder"/> and its missing parents owner-only; folders that exist keep their mode.</summary>
    public static void CreatePrivateFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Created one by one: .NET gives only the last folder the mode, the parents its default 0777.
        var missing = new Stack<string>();
        for (string? path = Path.GetFullPath(folder); !string.IsNullOrEmpty(path) && !Directory.Exists(path); path = Path.GetDirectoryName(path))
        {
            missing.Push(path);
        }
        while (missing.TryPop(out string? path))
        {
            // The umask can only take bits away from 0700, never add any.
            Directory.CreateDirectory(path, PrivateFolderMode);
        }
    }

    /// <summary>
    /// Takes group and other permissions off <paramref name="folder"/> when it has any (an older build
    /// made its folders under the umask, 0777 under umask 000): every check on the files inside holds
    /// only while no one else can plant, swap or rename entries there. Nothing happens when it is missing.
    /// </summary>
    public static void NarrowToOwner(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder))
        {
            return;
        }
        UnixFileMode mode = File.GetUnixFileMode(folder);
        if ((mode & GroupOrOther) == 0)
        {
            return;
        }
        string problem;
        try
        {
            File.SetUnixFileMode(folder, mode & ~GroupOrOther);
            // Some file systems (FAT, some network mounts) keep one mode for every file whatever is asked.
            if ((File.GetUnixFileMode(folder) & GroupOrOther) == 0)
            {
                EngineLog.Info($"\"{LogText.Escape(folder)}\" was open to other users (mode {Convert.ToString((int)mode, 8)}); it is owner-only now");
                return;
            }
            problem = "its file system keeps the mode";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        // Told, not fatal: the game still runs from a folder it cannot close.
        EngineLog.Info($"\"{LogText.Escape(folder)}\" is open to other users (mode {Convert.ToString((int)mode, 8)}) and cannot be made owner-only: {problem}");
    }

    /// <summary>
    /// The full path of <paramref name="relativePath"/> ("/" separators) inside <paramref name="folder"/>,
    /// its missing folders created owner-only. Refused with <see cref="UntrustedFileException"/> when a
    /// folder on the way is a link (to anywhere) or not a folder, or a segment is "..": what is written
    /// there then stays in <paramref name="folder"/> on the real path, not only on the name.
    /// </summary>
    public static string CreateFoldersInside(string folder, string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        string current = Path.GetFullPath(folder);
        string[] segments = relativePath.Split('/');
        if (Path.IsPathRooted(relativePath) || segments.Contains("..") || segments[^1].Length == 0)
        {
            throw new UntrustedFileException(relativePath, $"it does not name a file inside \"{LogText.Escape(folder)}\"");
        }
        for (int i = 0; i < segments.Length - 1; i++)
        {
            if (segments[i].Length == 0 || segments[i] == ".")
            {
                continue;
            }
            current = Path.Combine(current, segments[i]);
            var info = new DirectoryInfo(current);
            if (info.LinkTarget is not null)
            {
                throw new UntrustedFileException(current, "it is a link, and nothing is written through one");
            }
            if (!info.Exists)
            {
                if (File.Exists(current))
                {
                    throw new UntrustedFileException(current, "it is not a folder");
                }
                CreatePrivateFolder(current);
            }
        }
        return Path.Combine(current, segments[^1]);
    }

    private static SafeFileHandle OpenChecked(string path, long sizeLimit, bool ownerOnly)
    {
        if (OperatingSystem.IsWindows())
        {
            SafeFileHandle windowsHandle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            try
            {
                if ((File.GetAttributes(windowsHandle) & FileAttributes.Directory) != 0)
                {
                    throw new UntrustedFileException(path, "it is not a regular file");
                }
                CheckLength(path, RandomAccess.GetLength(windowsHandle), sizeLimit);
                return windowsHandle;
            }
            catch
            {
                windowsHandle.Dispose();
                throw;
            }
        }
        SafeFileHandle handle = UnixFileCalls.OpenReadNonBlocking(path);
        try
        {
            UnixFileCalls.Facts facts = UnixFileCalls.FactsOf(handle, path);
            if (!facts.IsRegular)
            {
                throw new UntrustedFileException(path, "it is not a regular file");
            }
            if (ownerOnly)
            {
                if (facts.Owner != UnixFileCalls.EffectiveUser())
                {
                    throw new UntrustedFileException(path, $"it belongs to another user (uid {facts.Owner})");
                }
                if ((facts.Mode & GroupOrOther) != 0)
                {
                    throw new UntrustedFileException(path, $"other users may open it (mode {Convert.ToString((int)facts.Mode, 8)})");
                }
            }
            CheckLength(path, facts.Length, sizeLimit);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static void CheckLength(string path, long length, long sizeLimit)
    {
        if (length > sizeLimit)
        {
            throw new UntrustedFileException(path, $"it holds {length} bytes, more than the limit of {sizeLimit}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the next write uses a name of its own.
        }
    }
}
