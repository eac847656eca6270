/*
 * Checks that secrets come back from SecretStore unchanged, appear in no file as plain text, and
 * are refused once the files behind them are damaged. The constructor points the static
 * Application.PersistentDataPath at a temporary folder before a test touches the store, and
 * Dispose puts the former path back. The damage cases are delayed actions, so they change files
 * that the running test has already written.
 */
using System.Text;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class SecretStoreTests : EngineTestBase
{
    private const string Secret = "the-MAC-key 小猫 +/=";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// temporary folder replaces it.
    /// </summary>
    private readonly string _previousData = Application.PersistentDataPath;

    public SecretStoreTests() => Application.PersistentDataPath = _folder.Path;

    public override void Dispose()
    {
        // The path is restored first, so the setting never names a folder that is already deleted.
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
        foreach (string file in Directory.EnumerateFiles(_folder.Path, "*", SearchOption.AllDirectories))
        {
            // IndexOf gives -1 when the UTF-8 bytes are absent; the file path is the failure
            // message, so a leak names its file.
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(needle) < 0, file);
        }
        Assert.Empty(Log.Lines);
    }

    [SkippableFact]
    public void BothFilesAreOwnerOnly()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        SecretStore.Set("session", Secret);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SecretStore.KeyFilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SecretStore.ValuesFilePath));
        }
        Assert.Equal(32, new FileInfo(SecretStore.KeyFilePath).Length);
    }

    [Fact]
    public void DeleteForgetsOneSecret()
    {
        SecretStore.Set("a", "1");
        SecretStore.Set("b", "2");
        SecretStore.Delete("a");
        // Deleting a name that was never stored must neither throw nor disturb "b".
        SecretStore.Delete("never-set");
        Assert.Equal((null, "2"), (SecretStore.Get("a"), SecretStore.Get("b")));
    }

    /// <summary>
    /// A 7-byte key fails by its length, but the 32-byte one has the usual length, so its content
    /// must give it away. The swap goes through "tmp" because replacing "a" with "b" directly would
    /// merge the two names; both values stay intact, so only a tie between value and name can
    /// expose it.
    /// </summary>
    public static TheoryData<string, Action> Damage => new()
    {
        { "key file gone", () => File.Delete(SecretStore.KeyFilePath) },
        { "key file cut short", () => File.WriteAllBytes(SecretStore.KeyFilePath, new byte[7]) },
        { "another key", () => File.WriteAllBytes(SecretStore.KeyFilePath, new byte[32]) },
        { "value swapped under another name", () => File.WriteAllText(SecretStore.ValuesFilePath,
            File.ReadAllText(SecretStore.ValuesFilePath).Replace("\"a\"", "\"tmp\"").Replace("\"b\"", "\"a\"").Replace("\"tmp\"", "\"b\"")) },
        { "values file not JSON", () => File.WriteAllText(SecretStore.ValuesFilePath, "{oops") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedStore_GivesNoSecret_WithAnErrorLineThatShowsNoValue(string _, Action damage)
    {
        SecretStore.Set("a", Secret);
        SecretStore.Set("b", "other secret");
        damage();

        Assert.Null(SecretStore.Get("a"));
        Assert.NotEmpty(Log.Errors);
        Assert.DoesNotContain(Log.Lines, l => l.Line.Contains(Secret, StringComparison.Ordinal));

        // A damaged store must still accept a new secret and give it back.
        SecretStore.Set("a", "fresh");
        Assert.Equal("fresh", SecretStore.Get("a"));
    }
}
