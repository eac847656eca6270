/*
 * Exercises SecretStore through Set, Get and Delete inside a temporary folder, then inspects,
 * damages or replaces the two files behind it, KeyFilePath and ValuesFilePath. The damage cases
 * are tables of named actions. Each goes through DamageThenRecover, which fills the store, applies
 * the action, expects null and one error line from Get, and then expects Set to work again. The
 * actions look up the file paths when they are invoked, which is after the constructor has
 * redirected Application.PersistentDataPath. That path is static, so Dispose has to put the
 * previous one back.
 */
using System.Runtime.Versioning;
using System.Text;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class SecretStoreTests : EngineTestBase
{
    /// <summary>
    /// Spaces, Chinese characters and the signs + / = are part of the value, so a round trip that
    /// changed any of them would fail the equality check.
    /// </summary>
    private const string Secret = "the-MAC-key 小猫 +/=";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path as it was before
    /// the redirect.
    /// </summary>
    private readonly string _previousData = Application.PersistentDataPath;

    public SecretStoreTests() => Application.PersistentDataPath = _folder.Path;

    public override void Dispose()
    {
        // The path is restored before the folder goes, so the static setting does not point at a
        // deleted folder while the base class cleans up.
        Application.PersistentDataPath = _previousData;
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ASecretComesBack_ButIsInNoFileInPlainText()
    {
        SecretStore.Set("session", Secret);
        SecretStore.Set("other", "x");

        Assert.Equal(Secret, SecretStore.Get("session"));
        Assert.Equal("x", SecretStore.Get("other"));
        Assert.Null(SecretStore.Get("absent"));
        byte[] needle = Encoding.UTF8.GetBytes(Secret);
        // Looks for the UTF-8 bytes of the secret in the raw content of each file, subfolders
        // included. IndexOf gives -1 when they are absent, and the file name serves as the failure
        // message.
        foreach (string file in Directory.EnumerateFiles(_folder.Path, "*", SearchOption.AllDirectories))
        {
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(needle) < 0, file);
        }
        // Asking for "absent" must not log either: a name that was not stored is an ordinary null,
        // unlike the damaged stores below.
        Assert.Empty(Log.Lines);
    }

    [SkippableFact]
    public void BothFilesAreOwnerOnly()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        SecretStore.Set("session", Secret);
        // Skip.If has already ended the test on Windows. The platform analyzer does not know that,
        // but it accepts this condition as a guard for GetUnixFileMode.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SecretStore.KeyFilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SecretStore.ValuesFilePath));
        }
        // The key file is exactly 32 bytes long; the damage cases with 7 and 33 bytes fall on
        // either side of that.
        Assert.Equal(32, new FileInfo(SecretStore.KeyFilePath).Length);
    }

    [Fact]
    public void DeleteForgetsOneSecret()
    {
        SecretStore.Set("a", "1");
        SecretStore.Set("b", "2");
        SecretStore.Delete("a");
        // Deleting a name that was not stored must neither throw nor disturb "b".
        SecretStore.Delete("never-set");
        Assert.Equal((null, "2"), (SecretStore.Get("a"), SecretStore.Get("b")));
    }

    /// <summary>
    /// Each action runs on a store that already holds "a" and "b". The swap goes through "tmp"
    /// because replacing "a" with "b" directly would leave two equal names that the next Replace
    /// could not tell apart. It ends with each stored value under the other's name, so a value has
    /// to be bound to its name for Get to refuse it.
    /// </summary>
    public static TheoryData<string, Action> Damage => new()
    {
        { "key file gone", () => File.Delete(SecretStore.KeyFilePath) },
        { "key file cut short", () => File.WriteAllBytes(SecretStore.KeyFilePath, new byte[7]) },
        { "key file too long", () => File.WriteAllBytes(SecretStore.KeyFilePath, new byte[33]) },
        { "another key", () => File.WriteAllBytes(SecretStore.KeyFilePath, new byte[32]) },
        { "value swapped under another name", () => File.WriteAllText(SecretStore.ValuesFilePath,
            File.ReadAllText(SecretStore.ValuesFilePath).Replace("\"a\"", "\"tmp\"").Replace("\"b\"", "\"a\"").Replace("\"tmp\"", "\"b\"")) },
        { "values file not JSON", () => File.WriteAllText(SecretStore.ValuesFilePath, "{oops") },
        { "values file not UTF-8", () => File.WriteAllBytes(SecretStore.ValuesFilePath, [.. "{\"a\":\""u8, 0xC3, 0x28, .. "\"}"u8]) },
        { "name not UTF-8", () => File.WriteAllBytes(SecretStore.ValuesFilePath, [.. "{\""u8, 0xFF, .. "\":\"x\",\"a\":\"x\"}"u8]) },
    };

    /// <summary>
    /// The string only labels the case in the test output. The old key that DamageThenRecover
    /// returns is ignored, as these cases do not say whether the key must change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedStore_GivesNoSecret_WithOneErrorLineThatShowsNoValue(string _, Action damage) => DamageThenRecover(damage);

    // What another local user plants, or a broken disk leaves, in place of the store's files.
    [UnsupportedOSPlatform("windows")]
    public static TheoryData<string, Action> Planted => new()
    {
        { "key readable by others", () => File.SetUnixFileMode(SecretStore.KeyFilePath, (UnixFileMode)0b110_100_100) },
        { "values readable by others", () => File.SetUnixFileMode(SecretStore.ValuesFilePath, (UnixFileMode)0b110_100_100) },
        { "key linked to /dev/zero", () => Replace(SecretStore.KeyFilePath, p => File.CreateSymbolicLink(p, "/dev/zero")) },
        { "key a FIFO", () => Replace(SecretStore.KeyFilePath, UnixTestFiles.MakeFifo) },
        { "values a FIFO", () => Replace(SecretStore.ValuesFilePath, UnixTestFiles.MakeFifo) },
        { "values a folder", () => Replace(SecretStore.ValuesFilePath, p => Directory.CreateDirectory(p)) },
    };

    [UnsupportedOSPlatform("windows")]
    [SkippableTheory]
    [MemberData(nameof(Planted))]
    public void APlantedOrSpecialFile_IsNotTrusted_AndSetStartsAfresh(string _, Action plant)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes, FIFOs and device links");
        // Set has already run again when this returns, so the paths hold readable files once more,
        // even where the action had put a FIFO or a folder.
        byte[] oldKey = DamageThenRecover(plant);
        Assert.NotEmpty(Directory.GetFileSystemEntries(Path.GetDirectoryName(SecretStore.KeyFilePath)!, "*.refused-*"));
        // Refusing only the values file can leave the key in place, so "b" is checked only when
        // the key bytes differ.
        if (!File.ReadAllBytes(SecretStore.KeyFilePath).AsSpan().SequenceEqual(oldKey))
        {
            // A new key replaced a refused one; no value sealed under the old key came along.
            Assert.Null(SecretStore.Get("b"));
        }
        Assert.Equal(SafeFilesModes, (File.GetUnixFileMode(SecretStore.KeyFilePath), File.GetUnixFileMode(SecretStore.ValuesFilePath)));
    }

    [SkippableFact]
    public void AKeyFileOfAnotherUser_IsNotTrusted()
    {
        Skip.IfNot(UnixTestFiles.IsRoot, "only root can give a file to another user");
        byte[] oldKey = DamageThenRecover(() => UnixTestFiles.GiveTo(SecretStore.KeyFilePath, 4242));
        // Stricter than the cases above: here the key itself was refused, so the key bytes must
        // have changed.
        Assert.False(File.ReadAllBytes(SecretStore.KeyFilePath).AsSpan().SequenceEqual(oldKey));
    }

    [SkippableFact]
    public void ALinkPlantedAtATemporaryName_IsNeverWrittenThrough()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        // The first Set creates the store's files, so the links below can be placed beside them.
        SecretStore.Set("a", "1");
        using var elsewhere = new TempFolder();
        string victim = elsewhere.File("victim");
        File.WriteAllText(victim, "the player's file");
        File.CreateSymbolicLink(SecretStore.ValuesFilePath + ".tmp", victim);
        File.CreateSymbolicLink(SecretStore.KeyFilePath + ".tmp", victim);

        // Both links are in place during this call. Writing through either would change the
        // victim's text, and failing because of them would lose the new value; the two assertions
        // rule out both.
        SecretStore.Set("a", "2");

        Assert.Equal("the player's file", File.ReadAllText(victim));
        Assert.Equal("2", SecretStore.Get("a"));
    }

    [UnsupportedOSPlatform("windows")]
    private static (UnixFileMode, UnixFileMode) SafeFilesModes => (SafeFiles.PrivateFileMode, SafeFiles.PrivateFileMode);

    private static void Replace(string path, Action<string> make)
    {
        // The path must be free first, because a link, a FIFO or a folder cannot be created where
        // a file already stands.
        File.Delete(path);
        make(path);
    }

    // Damages a store holding "a" and "b"; Get gives nil in one line that shows no value, and Set recovers. Returns the key before.
    private byte[] DamageThenRecover(Action damage)
    {
        SecretStore.Set("a", Secret);
        SecretStore.Set("b", "other secret");
        // Read before the damage, which may delete or overwrite the key file.
        byte[] oldKey = File.ReadAllBytes(SecretStore.KeyFilePath);
        damage();
        // Drops whatever was logged so far, so the single error counted below comes from Get.
        Log.Clear();

        // The cap only bounds a failing run: a FIFO opened for reading waits for a writer forever.
        Task<string?> get = Task.Run(() => SecretStore.Get("a"));
        // Wait gives false at the timeout and rethrows if Get threw, so a damaged store has to
        // give null and not an exception.
        Assert.True(get.Wait(TimeSpan.FromSeconds(30)), "Get hung");
        Assert.Null(get.Result);
        string line = Assert.Single(Log.Errors);
        Assert.DoesNotContain(Secret, line, StringComparison.Ordinal);

        // Nothing is repaired between the damage and this call; Set has to cope with the damaged
        // files by itself.
        SecretStore.Set("a", "fresh");
        Assert.Equal("fresh", SecretStore.Get("a"));
        Assert.DoesNotContain(Log.Lines, l => l.Line.Contains(Secret, StringComparison.Ordinal));
        return oldKey;
    }
}
