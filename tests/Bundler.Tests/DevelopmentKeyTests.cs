namespace Velmora.Bundler.Tests;

public sealed class DevelopmentKeyTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void IsMadeOnFirstUseOwnerOnlyAndTheSameKeyAfterwards()
    {
        string folder = Path.Combine(_temp.Path, "user", "keys");

        using SigningKey first = DevelopmentKey.GetOrCreate(folder);
        using SigningKey second = DevelopmentKey.GetOrCreate(folder);

        Assert.Equal(first.PublicKey, second.PublicKey);
        Assert.Equal([DevelopmentKey.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, DevelopmentKey.FileName)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }

    [Fact]
    public void BuildsRacingForItAllGetTheOneKeyThatWon()
    {
        string folder = Path.Combine(_temp.Path, "keys");
        const int Builds = 16;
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

        Assert.All(failures, Assert.Null);
        Assert.Single(keyIds.Distinct());
        // No half-written or temporary files are left behind.
        Assert.Equal([DevelopmentKey.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        using SigningKey stored = SigningKey.Load(Path.Combine(folder, DevelopmentKey.FileName));
        Assert.Equal(keyIds[0], stored.PublicKey.KeyId);
    }
}
