using System.Runtime.InteropServices;

namespace Velmora.TestSupport;

/// <summary>What a hostile local user plants on Unix: FIFOs, files of another owner; and the process umask for tests that need one.</summary>
public static partial class UnixTestFiles
{
    /// <summary>True when the tests run as root, who can give a file to another user.</summary>
    public static bool IsRoot => !OperatingSystem.IsWindows() && GetEffectiveUser() == 0;

    /// <summary>Makes a FIFO at <paramref name="path"/> (opening it for reading blocks until a writer comes).</summary>
    public static void MakeFifo(string path)
    {
        if (MakeFifoNative(path, 0b110_110_110) != 0)
        {
            throw new IOException($"mkfifo \"{path}\" failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }
    }

    /// <summary>Gives <paramref name="path"/> to the user <paramref name="owner"/> (root only).</summary>
    public static void GiveTo(string path, uint owner)
    {
        if (ChangeOwner(path, owner, uint.MaxValue) != 0)
        {
            throw new IOException($"chown \"{path}\" failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }
    }

    /// <summary>Sets the process umask and returns the old one; only from a test project whose tests take turns.</summary>
    public static uint SetUmask(uint mask) => Umask(mask);

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifoNative(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "chown", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int ChangeOwner(string path, uint owner, uint group);

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint Umask(uint mask);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUser();
}
