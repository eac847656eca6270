using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmora.Engine.Platform;

/// <summary>
/// The few calls of the C library that .NET does not offer: an open that does not wait on a FIFO,
/// and the type and owner of an opened file. Linux (and Android) and macOS only.
/// </summary>
internal static partial class UnixFileCalls
{
    private const int FileTypeMask = 0xF000; // S_IFMT
    private const int RegularFileType = 0x8000; // S_IFREG

    /// <summary>What an opened file is: checked on the descriptor, never on the name.</summary>
    internal readonly record struct Facts(bool IsRegular, uint Owner, UnixFileMode Mode, long Length);

    /// <summary>Opens <paramref name="path"/> read-only without blocking, so a FIFO opens at once instead of waiting for a writer.</summary>
    public static SafeFileHandle OpenReadNonBlocking(string path)
    {
        int flags = OperatingSystem.IsMacOS()
            ? 0x4 | 0x1000000 // O_NONBLOCK | O_CLOEXEC on Darwin
            : 0x800 | 0x80000; // O_NONBLOCK | O_CLOEXEC on Linux and Android
        int descriptor = OpenNative(path, flags);
        if (descriptor < 0)
        {
            throw ErrorFor(path, Marshal.GetLastPInvokeError());
        }
        return new SafeFileHandle(descriptor, ownsHandle: true);
    }

    public static Facts FactsOf(SafeFileHandle handle, string path)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int descriptor = (int)handle.DangerousGetHandle();
            return OperatingSystem.IsMacOS() ? DarwinFacts(descriptor, path) : LinuxFacts(descriptor, path);
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    public static uint EffectiveUser() => GetEffectiveUser();

    private static unsafe Facts LinuxFacts(int descriptor, string path)
    {
        // statx has one layout on every Linux architecture, unlike struct stat.
        const int EmptyPath = 0x1000; // AT_EMPTY_PATH
        const uint Wanted = 0x1 | 0x2 | 0x8 | 0x200; // STATX_TYPE | STATX_MODE | STATX_UID | STATX_SIZE
        byte* buffer = stackalloc byte[256];
        if (Statx(descriptor, "", EmptyPath, Wanted, buffer) != 0)
        {
            throw ErrorFor(path, Marshal.GetLastPInvokeError());
        }
        uint owner = *(uint*)(buffer + 20);
        int mode = *(ushort*)(buffer + 28);
        long length = *(long*)(buffer + 40);
        return new Facts((mode & FileTypeMask) == RegularFileType, owner, (UnixFileMode)(mode & 0xFFF), length);
    }

    private static unsafe Facts DarwinFacts(int descriptor, string path)
    {
        // struct stat with 64-bit inodes: st_mode at 4, st_uid at 16, st_size at 96.
        byte* buffer = stackalloc byte[256];
        int result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? FstatDarwinX64(descriptor, buffer) : Fstat(descriptor, buffer);
        if (result != 0)
        {
            throw ErrorFor(path, Marshal.GetLastPInvokeError());
        }
        int mode = *(ushort*)(buffer + 4);
        uint owner = *(uint*)(buffer + 16);
        long length = *(long*)(buffer + 96);
        return new Facts((mode & FileTypeMask) == RegularFileType, owner, (UnixFileMode)(mode & 0xFFF), length);
    }

    private static Exception ErrorFor(string path, int error)
    {
        string message = $"\"{path}\" cannot be opened: {Marshal.GetPInvokeErrorMessage(error)}";
        // ENOENT and ENOTDIR are the same numbers on Linux and Darwin; so is EACCES.
        return error switch
        {
            2 or 20 => new FileNotFoundException(message, path),
            13 => new UnauthorizedAccessException(message),
            _ => new IOException(message),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int descriptor, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int Fstat(int descriptor, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static unsafe partial int FstatDarwinX64(int descriptor, byte* buffer);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUser();
}
