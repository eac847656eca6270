/*
 * Checks that DevelopmentKey.GetOrCreate makes one key in a folder and hands the same one to every
 * later or concurrent caller. The first test calls it twice in a row and looks at the file
 * permissions; the second lets 16 threads race for a folder that does not exist yet. Both end by
 * listing the folder through KeyFolderFiles, so a leftover temporary file fails them.
 */
namespace Velmora.Bundler.Tests;

public sealed class DevelopmentKeyTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void IsMadeOnFirstUseOwnerOnlyAndTheSameKeyAfterwards()
    {
        // Neither "user" nor "keys" exists yet, so the call has to create both levels.
        string folder = Path.Combine(_temp.Path, "user", "keys");

        using SigningKey first = DevelopmentKey.GetOrCreate(folder);
        using SigningKey second = DevelopmentKey.GetOrCreate(folder);

        Assert.Equal(first.PublicKey, second.PublicKey);
        // KeyFolderFiles sorts in descending ordinal order, and the expected names must be given
        // in that order.
        Assert.Equal([DevelopmentKey.FileName, DevelopmentKey.LockFileName], KeyFolderFiles(folder));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, DevelopmentKey.FileName)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }

    // A race is lost only now and then; several rounds give a broken creation many chances to show.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void BuildsRacingForItAllGetTheOneKeyThatWon(int round)
    {
        string folder = Path.Combine(_temp.Path, "keys" + round);
        const int Builds = 16;
        // Holds each thread until all 16 have arrived, so the calls start as close together as
        // possible.
        using var start = new Barrier(Builds);

        string?[] keyIds = new string?[Builds];
        Exception?[] failures = new Exception?[Builds];
        Thread[] builds = [.. Enumerable.Range(0, Builds).Select(i => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                using SigningKey key = DevelopmentKey.GetOrCreate(folder);
                keyIds[i] = key.PublicKey.KeyId;
            }
            catch (Exception e)
            {
                // An exception that escapes a thread ends the whole test process, so it is kept
                // for the assertions. Each thread writes only to its own index, which needs no
                // lock.
                failures[i] = e;
            }
        }))];
        foreach (Thread build in builds)
        {
            build.Start();
        }
        foreach (Thread build in builds)
        {
            build.Join();
        }

        // Comes before the key ids, because a failed thread leaves a null id and the real cause
        // would be hidden.
        Assert.All(failures, Assert.Null);
        Assert.Single(keyIds.Distinct());
        Assert.Equal([DevelopmentKey.FileName, DevelopmentKey.LockFileName], KeyFolderFiles(folder));
        using SigningKey stored = SigningKey.Load(Path.Combine(folder, DevelopmentKey.FileName));
        // The callers could agree on a key that was never stored, so the file is compared as well.
        Assert.Equal(keyIds[0], stored.PublicKey.KeyId);
    }

    // The key and its lock file, nothing else (no temporary files left behind).
    private static string[] KeyFolderFiles(string folder) =>
        [.. Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).Reverse()];
}
