/*
 * Tests PreferenceStore against real files in a temporary folder. The store is static, and setting
 * FilePath first writes pending changes to the old file and then loads the new one, so assigning
 * the same path again serves as a reload from disk. Changes stay in memory until the end of a
 * frame, a Save, a quit or such a switch. Where the file is corrupt, unreadable or of the wrong
 * kind, the tests expect it to be moved aside under a new name and logged, while the store goes on
 * empty.
 */
using System.Runtime.Versioning;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : EngineTestBase
{
    private readonly TempFolder _folder = new();
    private readonly string _file;

    /// <summary>
    /// The "prefs" folder is not made here, so the first save has to create it, and a test that
    /// plants its own file must create the folder first.
    /// </summary>
    public PreferenceStoreTests()
    {
        _file = Path.Combine(_folder.Path, "prefs", "store.json");
        PreferenceStore.FilePath = _file;
    }

    /// <summary>
    /// Changing FilePath also writes whatever a test left pending, so it has to happen while the
    /// folder still exists.
    /// </summary>
    public override void Dispose()
    {
        // Point the store away from the folder before it goes.
        PreferenceStore.FilePath = Path.Combine(_folder.Path, "unused.json");
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Values_survive_a_reload_of_the_store()
    {
        PreferenceStore.SetString("_MUSIC_OFF", "1");
        PreferenceStore.SetString("unicode", "猫 \"quoted\"\n");
        PreferenceStore.SetInt("count", -42);
        // Set and deleted before anything is saved, so the key must be missing after the reload
        // and give the caller's default.
        PreferenceStore.SetString("gone", "x");
        PreferenceStore.DeleteKey("gone");
        FrameLoop.Step(0.1);

        PreferenceStore.FilePath = _file;

        Assert.Equal("1", PreferenceStore.GetString("_MUSIC_OFF"));
        Assert.Equal("猫 \"quoted\"\n", PreferenceStore.GetString("unicode"));
        Assert.Equal(-42, PreferenceStore.GetInt("count"));
        Assert.False(PreferenceStore.HasKey("gone"));
        Assert.Equal("fallback", PreferenceStore.GetString("gone", "fallback"));
        Assert.Equal(7, PreferenceStore.GetInt("absent", 7));
    }

    [Fact]
    public void A_value_of_the_other_kind_reads_as_the_default()
    {
        PreferenceStore.SetInt("number", 5);
        PreferenceStore.SetString("text", "5");

        // Nothing is converted in either direction: the text "5" is not read as the number 5. A
        // key holds one value of one kind, so the string stored below replaces the number and
        // GetInt falls back to 0.
        Assert.Equal("none", PreferenceStore.GetString("number", "none"));
        Assert.Equal(-1, PreferenceStore.GetInt("text", -1));
        PreferenceStore.SetString("number", "now text");
        Assert.Equal(0, PreferenceStore.GetInt("number"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_without_leaving_a_temporary_file()
    {
        // Nothing has been changed yet, so this frame must not create a file.
        FrameLoop.Step(0.1);
        Assert.False(File.Exists(_file));

        PreferenceStore.SetInt("a", 1);
        Assert.False(File.Exists(_file));
        FrameLoop.Step(0.1);

        Assert.True(File.Exists(_file));
        Assert.Equal([_file], Directory.GetFiles(Path.GetDirectoryName(_file)!));
        DateTime written = File.GetLastWriteTimeUtc(_file);
        // Moving the write time back an hour makes a rewrite visible even if it came within the
        // clock's resolution. The next frame has no changes, so the time must stay where it was
        // put.
        File.SetLastWriteTimeUtc(_file, written.AddHours(-1));
        FrameLoop.Step(0.1);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(_file));
    }

    [Fact]
    public void Switching_files_writes_pending_changes_to_the_old_file_first()
    {
        string other = Path.Combine(_folder.Path, "other.json");
        PreferenceStore.SetString("k", "old file");

        PreferenceStore.FilePath = other;
        Assert.False(PreferenceStore.HasKey("k"));
        PreferenceStore.SetString("k", "new file");
        // Leaving other.json saves it, so "new file" reaches the disk here without a Save or a
        // frame.
        PreferenceStore.FilePath = _file;

        Assert.Equal("old file", PreferenceStore.GetString("k"));
        PreferenceStore.FilePath = other;
        Assert.Equal("new file", PreferenceStore.GetString("k"));
    }

    [Fact]
    public void Quit_saves_pending_changes()
    {
        PreferenceStore.SetString("currentUser", "null");

        Application.Quit();

        Assert.True(Application.QuitRequested);
        // The file is read directly, because a reload through FilePath would itself write pending
        // changes and hide a Quit that saved nothing.
        Assert.Contains("currentUser", File.ReadAllText(_file));
    }

    [Fact]
    public void DeleteAll_empties_the_file_too()
    {
        PreferenceStore.SetInt("a", 1);
        // Puts "a" on disk first, so that the second Save has something to remove.
        PreferenceStore.Save();
        PreferenceStore.DeleteAll();
        PreferenceStore.Save();

        PreferenceStore.FilePath = _file;

        Assert.False(PreferenceStore.HasKey("a"));
    }

    /// <summary>
    /// The rows hold text that is not complete JSON, and JSON the store does not accept: a root
    /// that is no object, a fraction, a nested object, an integer beyond 32 bits (99999999999 is
    /// above 2147483647), and a lone surrogate in a value or in a key.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": \"unterminated")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1.5}")]
    [InlineData("{\"a\": {\"b\": 1}}")]
    [InlineData("{\"a\": 99999999999}")]
    [InlineData("{\"a\": \"\\ud800\"}")]
    [InlineData("{\"\\udc00\": 1}")]
    public void A_corrupt_file_is_logged_and_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        File.WriteAllText(_file, content);

        PreferenceStore.FilePath = _file;

        Assert.False(PreferenceStore.HasKey("a"));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_file)!, "store.json.corrupt-*"));
        // The content must survive unchanged, so that settings can still be recovered from it by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside));
        // The file was moved, not copied, which leaves the path free for the next save.
        Assert.False(File.Exists(_file));
        Assert.Contains(Log.Errors, e => e.Contains(_file) && e.Contains("corrupt"));

        // The store works on after it: a new value is written to a fresh file.
        PreferenceStore.SetInt("a", 2);
        FrameLoop.Step(0.1);
        PreferenceStore.FilePath = _file;
        Assert.Equal(2, PreferenceStore.GetInt("a"));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_corrupt_file_others_could_read_is_kept_aside_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "no Unix permission bits");
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        // The JSON breaks off inside a value, which makes the file corrupt, yet the key in it is
        // still readable. Moving the file with its old mode would leave that key open to group and
        // others.
        File.WriteAllText(_file, "{\"currentUser\": \"{\\\"macKey\\\":\\\"k\\\"");
        File.SetUnixFileMode(_file, SafeFiles.PrivateFileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        PreferenceStore.FilePath = _file;

        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_file)!, "store.json.corrupt-*"));
        Assert.Equal(SafeFiles.PrivateFileMode, File.GetUnixFileMode(aside));
    }

    public static TheoryData<string> UnreadableKinds => new() { "permissions", "I/O error" };

    [SkippableTheory]
    [MemberData(nameof(UnreadableKinds))]
    [UnsupportedOSPlatform("windows")]
    public void A_file_that_cannot_be_read_is_kept_aside_and_never_written_over(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "made unreadable with Linux permissions and /proc");
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        const string Saved = "{\"currentUser\": \"1\", \"_MUSIC_OFF\": \"1\"}";
        if (kind == "permissions")
        {
            Skip.If(Environment.UserName == "root", "root reads a file whatever its permission bits");
            File.WriteAllText(_file, Saved);
            File.SetUnixFileMode(_file, UnixFileMode.None);
        }
        else
        {
            // Reading process memory at offset 0 fails with EIO: a real read error, even for root.
            File.CreateSymbolicLink(_file, "/proc/self/mem");
        }

        // The load moves the file aside, so the Save below creates a new one and does not replace
        // data that could not be read.
        PreferenceStore.FilePath = _file;
        PreferenceStore.SetString("new", "value");
        PreferenceStore.Save();

        Assert.False(PreferenceStore.HasKey("currentUser"));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_file)!, "store.json.unreadable-*"));
        if (kind == "permissions")
        {
            // The file may still be unreadable under its new name, so the test grants itself
            // access before comparing the content.
            File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(Saved, File.ReadAllText(aside));
        }
        else
        {
            // The link itself was moved; its target was neither followed nor copied.
            Assert.Equal("/proc/self/mem", new FileInfo(aside).LinkTarget);
        }
        Assert.Contains(Log.Errors, e => e.Contains(_file) && e.Contains("could not be read") && e.Contains("kept aside"));
        PreferenceStore.FilePath = _file;
        Assert.Equal("value", PreferenceStore.GetString("new"));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_FIFO_in_place_of_the_file_is_kept_aside_without_waiting_for_a_writer()
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs are Unix files");
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        UnixTestFiles.MakeFifo(_file);

        // The cap only bounds a failing run: a blocking open of a FIFO waits forever.
        Assert.True(Task.Run(() => PreferenceStore.FilePath = _file).Wait(TimeSpan.FromSeconds(30)), "loading hung");
        PreferenceStore.SetInt("a", 1);
        PreferenceStore.Save();

        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_file)!, "store.json.unreadable-*"));
        Assert.Contains(Log.Errors, e => e.Contains("not a regular file") && e.Contains("kept aside"));
        PreferenceStore.FilePath = _file;
        Assert.Equal(1, PreferenceStore.GetInt("a"));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_save_makes_a_file_others_could_read_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "no Unix permission bits");
        PreferenceStore.SetString("currentUser", "1");
        PreferenceStore.Save();
        Assert.Equal(SafeFiles.PrivateFileMode, File.GetUnixFileMode(_file));
        // Widens the mode behind the store's back. The next save must narrow it again, so it
        // cannot simply carry the old file's mode over to the new one.
        File.SetUnixFileMode(_file, SafeFiles.PrivateFileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        PreferenceStore.SetString("currentUser", "2");
        PreferenceStore.Save();

        Assert.Equal(SafeFiles.PrivateFileMode, File.GetUnixFileMode(_file));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_save_keeps_the_permission_bits_of_the_file()
    {
        Skip.If(OperatingSystem.IsWindows(), "no Unix permission bits");
        PreferenceStore.SetString("currentUser", "1");
        PreferenceStore.Save();
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Owner read and write is no wider than what a save allows, so there is nothing to narrow
        // and the bits must come through unchanged.
        File.SetUnixFileMode(_file, OwnerOnly);

        PreferenceStore.SetString("currentUser", "2");
        PreferenceStore.Save();

        Assert.Equal(OwnerOnly, File.GetUnixFileMode(_file));
        PreferenceStore.FilePath = _file;
        Assert.Equal("2", PreferenceStore.GetString("currentUser"));
    }

    [Fact]
    public void A_save_uses_a_temporary_name_no_other_process_shares()
    {
        string folder = Path.GetDirectoryName(_file)!;
        Directory.CreateDirectory(folder);
        // What a second process saving into the same folder might be writing just now.
        string othersTemporary = _file + ".tmp";
        File.WriteAllText(othersTemporary, "another process's save");

        PreferenceStore.SetInt("a", 1);
        PreferenceStore.Save();

        Assert.Equal("another process's save", File.ReadAllText(othersTemporary));
        // Two entries mean that the store's own temporary file is gone. Order() is needed because
        // GetFiles promises no order; "store.json" sorts before "store.json.tmp".
        Assert.Equal([_file, othersTemporary], Directory.GetFiles(folder).Order());
        PreferenceStore.FilePath = _file;
        Assert.Equal(1, PreferenceStore.GetInt("a"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_the_frame_goes_on()
    {
        // A file where the folder should be makes the write fail.
        File.WriteAllText(Path.Combine(_folder.Path, "blocker"), "");
        PreferenceStore.FilePath = Path.Combine(_folder.Path, "blocker", "store.json");
        PreferenceStore.SetInt("a", 1);

        // Two frames but one logged error: a failed write must not fill the log with the same
        // message frame after frame. The value stays usable in memory.
        FrameLoop.Step(0.1);
        FrameLoop.Step(0.1);

        Assert.Single(Log.Errors, e => e.Contains("could not be written"));
        Assert.Equal(1, PreferenceStore.GetInt("a"));
    }
}
