/*
 * Tests SafeFiles, which reads and writes at paths where something else may have put a file.
 * Reading throws UntrustedFileException for what is not a regular file, exceeds the given limit
 * or, with ownerOnly, is readable by others or belongs to another user. Writing fills a temporary
 * file that then takes the target's place, so a link there is replaced and a failed write leaves
 * the old content. xUnit makes a new instance per test, so each works in its own TempFolder.
 */
using System.Runtime.Versioning;
using System.Text;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

// Each Unix-only case skips itself on Windows.
[UnsupportedOSPlatform("windows")]
public sealed class SafeFilesTests : IDisposable
{
    /// <summary>
    /// In bytes, and small enough to write a file of exactly this size and one that is a byte
    /// larger.
    /// </summary>
    private const int Limit = 64;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> NotRegularFiles => new() { "fifo", "device link", "folder" };

    [SkippableTheory]
    [MemberData(nameof(NotRegularFiles))]
    public void WhatIsNotARegularFile_IsRefusedAtOnce_EvenThroughALink(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs and device links are Unix files");
        string path = _folder.File("planted");
        switch (kind)
        {
            case "fifo":
                UnixTestFiles.MakeFifo(path);
                break;
            case "device link":
                // The device yields bytes without end and reports no length, so a size check
                // before reading would not stop it; the kind of file behind the link has to be
                // examined.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        // A blocking open of a FIFO waits for a writer forever; the cap only bounds a failing run.
        Task<Exception?> read = Task.Run<Exception?>(() => Record.Exception(() => SafeFiles.ReadAllBytes(path, Limit)));
        Assert.True(read.Wait(TimeSpan.FromSeconds(30)), "the read hung");
        // IsType accepts this exact type alone. Opening a folder ordinarily fails with
        // UnauthorizedAccessException, which would not pass here.
        var refused = Assert.IsType<UntrustedFileException>(read.Result);
        Assert.Contains("not a regular file", refused.Message, StringComparison.Ordinal);
        // Dispose is reached only if the open wrongly succeeds, and then keeps the failing run
        // from leaking a handle.
        Assert.Throws<UntrustedFileException>(() => SafeFiles.OpenRead(path, Limit).Dispose());
    }

    [Fact]
    public void ARegularFile_IsReadUpToItsLimit_AndALargerOneIsRefused()
    {
        string path = _folder.File("data");
        // The limit is inclusive: 64 bytes pass and 65 are refused, by ReadAllBytes and OpenRead
        // alike.
        File.WriteAllBytes(path, new byte[Limit]);
        Assert.Equal(Limit, SafeFiles.ReadAllBytes(path, Limit).Length);
        using (FileStream stream = SafeFiles.OpenRead(path, Limit))
        {
            Assert.Equal(Limit, stream.Length);
        }

        File.WriteAllBytes(path, new byte[Limit + 1]);
        var refused = Assert.Throws<UntrustedFileException>(() => SafeFiles.ReadAllBytes(path, Limit));
        Assert.Contains($"limit of {Limit}", refused.Message, StringComparison.Ordinal);
        Assert.Throws<UntrustedFileException>(() => SafeFiles.OpenRead(path, Limit).Dispose());

        // A missing file keeps its ordinary exception, so a caller can tell "absent" from
        // "refused".
        Assert.Throws<FileNotFoundException>(() => SafeFiles.ReadAllBytes(_folder.File("absent"), Limit));
    }

    [SkippableFact]
    public void OwnerOnly_RefusesAFileOthersMayRead()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        string path = _folder.File("key");
        File.WriteAllBytes(path, [1, 2, 3]);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The same 0644 file is readable without ownerOnly, so the refusal below comes from that
        // flag.
        Assert.Equal(3, SafeFiles.ReadAllBytes(path, Limit).Length);
        var refused = Assert.Throws<UntrustedFileException>(() => SafeFiles.ReadAllBytes(path, Limit, ownerOnly: true));
        Assert.Contains("mode 644", refused.Message, StringComparison.Ordinal);

        File.SetUnixFileMode(path, SafeFiles.PrivateFileMode);
        Assert.Equal(3, SafeFiles.ReadAllBytes(path, Limit, ownerOnly: true).Length);
    }

    [SkippableFact]
    public void OwnerOnly_RefusesAFileOfAnotherUser()
    {
        Skip.IfNot(UnixTestFiles.IsRoot, "only root can give a file to another user");
        string path = _folder.File("key");
        File.WriteAllBytes(path, [1, 2, 3]);
        File.SetUnixFileMode(path, SafeFiles.PrivateFileMode);
        // The mode is already owner-only, so the foreign owner is the one reason left to refuse
        // the file.
        UnixTestFiles.GiveTo(path, 4242);
        var refused = Assert.Throws<UntrustedFileException>(() => SafeFiles.ReadAllBytes(path, Limit, ownerOnly: true));
        Assert.Contains("another user (uid 4242)", refused.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AWrite_ReplacesLinksPlantedAtTheTarget_NeverWritingThroughThem()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        string victim = _folder.File("victim");
        File.WriteAllText(victim, "the player's file");
        string target = _folder.File("store.json");
        File.CreateSymbolicLink(target, victim);

        SafeFiles.WriteAllBytes(target, Encoding.UTF8.GetBytes("new"));

        Assert.Equal("the player's file", File.ReadAllText(victim));
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        // The exact listing also shows that no temporary file stayed behind.
        Assert.Equal(["store.json", "victim"], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AFailedWrite_KeepsTheOldFile_AndLeavesNoTemporaryFile()
    {
        string target = _folder.File("store.json");
        File.WriteAllText(target, "old");
        Assert.Throws<InvalidOperationException>(() => SafeFiles.WriteAtomically(target, stream =>
        {
            // Some bytes are already written when the writer throws, so the test notices both half
            // a file at the target and a leftover temporary one.
            stream.Write("half"u8);
            throw new InvalidOperationException("the writer failed");
        }));
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Single(Directory.GetFileSystemEntries(_folder.Path));
    }

    /// <summary>
    /// Pairs the mode before a write, null meaning no file yet, with the mode expected after it.
    /// 0644 is narrowed to 0600, while 0400 stays as it is because it is stricter already.
    /// </summary>
    public static TheoryData<UnixFileMode?, UnixFileMode> ModesAfterAWrite => new()
    {
        { null, SafeFiles.PrivateFileMode },
        { UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, SafeFiles.PrivateFileMode },
        { UnixFileMode.UserRead, UnixFileMode.UserRead },
    };

    [SkippableTheory]
    [MemberData(nameof(ModesAfterAWrite))]
    public void AWrittenFile_IsOwnerOnly_KeepingAStricterMode(UnixFileMode? before, UnixFileMode after)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        // In the null case neither folder exists, so the write has to create both.
        string target = Path.Combine(_folder.Path, "new", "folder", "file");
        if (before is { } mode)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, "old");
            File.SetUnixFileMode(target, mode);
        }
        // The 0400 row has no write bit, yet the write succeeds, because the target is replaced
        // and not opened for writing.
        SafeFiles.WriteAllBytes(target, [1]);
        Assert.Equal(after, File.GetUnixFileMode(target));
    }

    [SkippableFact]
    public void UnderUmask000_CreatedFoldersAre0700_AndFiles0600()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        // The engine's tests take turns (see AssemblySetup), so no other test sees this umask.
        string data = _folder.File("data");
        // A umask of 0 takes no bits away, so the modes checked below are those SafeFiles asked
        // for itself. The umask belongs to the whole process, which is why it is restored even
        // when the write throws.
        uint old = UnixTestFiles.SetUmask(0);
        try
        {
            SafeFiles.WriteAllBytes(Path.Combine(data, "deep", "file"), [1]);
        }
        finally
        {
            UnixTestFiles.SetUmask(old);
        }
        // Both created levels are checked, since a parent folder open to others would let them
        // swap what lies below it.
        Assert.Equal(SafeFiles.PrivateFolderMode, File.GetUnixFileMode(data));
        Assert.Equal(SafeFiles.PrivateFolderMode, File.GetUnixFileMode(Path.Combine(data, "deep")));
        Assert.Equal(SafeFiles.PrivateFileMode, File.GetUnixFileMode(Path.Combine(data, "deep", "file")));
    }
}
