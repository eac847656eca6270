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
        // Written whole under a name of its own, then moved into place without overwriting: a
        // reader never sees half a key, and of two racing builds the second keeps the first's key.
        string temporary = Path.Combine(folder, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (SigningKey key = SigningKey.Generate())
            {
                key.WriteNew(temporary);
            }
            try
            {
                File.Move(temporary, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another build made it first.
            }
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
