using Velmora.Engine.Platform;

namespace Velmora.Bundler;

/// <summary>
/// The per-user development signing key: made on first use in the user's config folder, outside
/// any repository, so a fresh clone builds and runs without a release key. Several builds may
/// ask for it at once; the first to finish writing wins and the others use its key.
/// </summary>
public static class DevelopmentKey
{
    public const string FileName = "development.key";

    /// <summary>Held while the key is made; left in place, since removing it would race with its next holder.</summary>
    public const string LockFileName = ".development.key.lock";

    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan LockRetry = TimeSpan.FromMilliseconds(20);

    /// <summary>The user's own folder for it: the user's Velmora config folder + "keys".</summary>
    public static string DefaultFolder => SettingsFiles.UserFolder is { } user
        ? Path.Combine(user, "keys")
        : throw new BundlerException("no per-user config folder for the development key; name a signing key instead");

    /// <summary>The development key in <paramref name="folder"/> (the user's own when null), made when missing.</summary>
    public static SigningKey GetOrCreate(string? folder = null)
    {
        folder ??= DefaultFolder;
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            Create(folder, path);
        }
        return SigningKey.Load(path);
    }

    private static void Create(string folder, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Whoever holds the lock file makes the key; a build that finds it taken waits, then
        // uses the key the other made. The key is written whole under a name of its own and
        // renamed into place, so a reader that takes no lock never sees half a key.
        using FileStream gate = TakeLock(Path.Combine(folder, LockFileName));
        if (File.Exists(path))
        {
            return;
        }
        string temporary = Path.Combine(folder, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (SigningKey key = SigningKey.Generate())
            {
                key.WriteNew(temporary);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    // FileShare.None takes an exclusive lock that other processes (and other opens in this one) see.
    private static FileStream TakeLock(string lockFile)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < LockWait)
            {
                Thread.Sleep(LockRetry);
            }
        }
    }
}
