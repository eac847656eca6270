/*
 * Exercises the launcher's update cycle: hashing local files, checking them against a JSON version
 * map, deleting unlisted files, downloading candidates and copying packaged files. Most check
 * tests put files into the data folder, place the map text in a private static field, call
 * Game.CheckNeedUpdates, then read Game.fileCandidates, Game.totalSizeNeedDownload and the log
 * lines. Downloads and copies are private coroutines, reached by reflection and driven by
 * Frames.RunRoutine, with a loopback HTTP server answering the requests. Game holds its settings
 * and results in static members, so a test must set downloadPrefix and PATH before it expects a
 * download to work.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Launcher;

public sealed class GameUpdateTests : IDisposable
{
    /// <summary>
    /// One MiB (1024 × 1024). The size theories place files one byte below, at and one byte above
    /// it, and at multiples with a small tail, where a chunked read or copy would go wrong.
    /// </summary>
    private const int Block = 1_048_576;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each theory row gets its
    /// own environment, and Dispose ends it after that row.
    /// </summary>
    private readonly BootEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Digest_is_lower_case_hex_md5(string content, string expected)
    {
        Assert.Equal(expected, Game.GetMD5HashFromFile(_env.WriteDataFile("f", content)));
    }

    /// <summary>
    /// 3 * Block + 7 gives 3,145,735 bytes, so a reader working in blocks of this size ends on a
    /// 7-byte tail. Hashing stale buffer bytes beyond that tail would change the digest.
    /// </summary>
    [Theory]
    [InlineData(Block - 1)]
    [InlineData(Block)]
    [InlineData(Block + 1)]
    [InlineData(3 * Block + 7)]
    public void Digest_of_multi_block_files_matches(int size)
    {
        byte[] bytes = RandomBytes(size);
        string path = _env.DataFile("big");
        File.WriteAllBytes(path, bytes);
        // The expected value comes from hashing the whole array in one call, so it does not depend
        // on how the file was split while reading.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), Game.GetMD5HashFromFile(path));
    }

    [SkippableFact]
    public void Digest_of_a_FIFO_fails_at_once_instead_of_waiting_for_a_writer()
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs are Unix files");
        string fifo = _env.DataFile("ab_lua");
        UnixTestFiles.MakeFifo(fifo);

        // The cap only bounds a failing run: a blocking open of a FIFO waits forever.
        System.Threading.Tasks.Task<Exception?> digest = System.Threading.Tasks.Task.Run<Exception?>(() => Record.Exception(() => Game.GetMD5HashFromFile(fifo)));
        // Record.Exception turns the failure into the task's result, so Wait does not throw for
        // it; it returns false only when the 30 seconds run out.
        Assert.True(digest.Wait(TimeSpan.FromSeconds(30)), "the digest hung");
        // IsType demands the exact type at both levels: a plain IOException outside, with the
        // refusal of the file kept as its inner exception.
        Assert.IsType<UntrustedFileException>(Assert.IsType<IOException>(digest.Result).InnerException);
    }

    [Fact]
    public void Digest_failure_names_the_operation()
    {
        // Throws accepts only the exact type. FileNotFoundException derives from IOException, so
        // letting it through unwrapped would fail here, and the wrapper must carry it as the inner
        // exception.
        var error = Assert.Throws<IOException>(() => Game.GetMD5HashFromFile(_env.DataFile("missing")));
        Assert.IsType<FileNotFoundException>(error.InnerException);
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", error.Message);
        Assert.Contains("missing", error.Message);
    }

    /// <summary>
    /// An old size of 0 means that no destination exists and the copy has to create it. In the row
    /// (Block, 3 * Block) the destination starts two blocks longer than the source, so a copy that
    /// overwrites without truncating would leave 2 MiB of old bytes behind.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(Block - 1, 0)]
    [InlineData(Block, 0)]
    [InlineData(Block, 3 * Block)]
    [InlineData(Block + 1, 0)]
    [InlineData(2 * Block + 3, Block + 5)]
    public void Big_file_copy_is_exact_and_replaces_a_longer_destination(int size, int oldDestinationSize)
    {
        byte[] bytes = RandomBytes(size);
        string source = _env.DataFile("source");
        string destination = _env.DataFile("destination");
        File.WriteAllBytes(source, bytes);
        if (oldDestinationSize > 0)
        {
            File.WriteAllBytes(destination, RandomBytes(oldDestinationSize));
        }

        CopyBigFile(source, destination);

        Assert.Equal(bytes, File.ReadAllBytes(destination));
    }

    [Fact]
    public void Big_file_copy_raises_errors_to_the_caller()
    {
        // These concrete types are visible because the CopyBigFile helper strips the wrapper that
        // reflection puts around an exception.
        Assert.Throws<FileNotFoundException>(() => CopyBigFile(_env.DataFile("missing"), _env.DataFile("d")));
        File.WriteAllText(_env.DataFile("s"), "x");
        Assert.Throws<DirectoryNotFoundException>(() => CopyBigFile(_env.DataFile("s"), _env.DataFile("no/such/folder/d")));
    }

    [Fact]
    public void Stored_digest_that_matches_saves_reading_the_file()
    {
        // The file's content does not match the map: only the stored digest can make it current.
        _env.WriteDataFile("ab_lua", "local content that is not read");
        // The check reads the stored digest under the path plus "MD5". The stored text and the map
        // differ only in letter case, so the comparison has to ignore case for this file to count
        // as current.
        PreferenceStore.SetString("ab_luaMD5", "AABBCCDDEEFF00112233445566778899");
        SetVersionMap("""{"ab_lua":{"md5":"aabbccddeeff00112233445566778899","size":"10"}}""");

        Assert.Equal(0, Game.CheckNeedUpdates());
        Assert.Empty(Game.fileCandidates);
        Assert.True(File.Exists(_env.DataFile("ab_lua")));
    }

    [Fact]
    public void Candidates_keep_map_order_and_md5_text_and_sum_sizes()
    {
        string current = Md5Of(_env.WriteDataFile("same", "same content"));
        _env.WriteDataFile("changed", "old");
        // The stored digest equals the one in the map, but the file does not exist. A stored
        // digest must not make an absent file current, so "missing" is still expected among the
        // candidates.
        PreferenceStore.SetString("missingMD5", "ffffffffffffffffffffffffffffffff");
        PreferenceStore.SetString("changed", "ffffffffffffffffffffffffffffffff"); // the download's key is not read
        // Sizes come both as numbers and as strings, and extra members such as "note" are ignored.
        // Only candidates are summed: 7 + 40 + 100 = 147, without the 5 of "same", whose digest
        // matches in upper case.
        SetVersionMap($$$"""
            {"z/missing":{"md5":"0123456789ABCDEF0123456789ABCDEF","size":7},
             "same":{"md5":"{{{current.ToUpperInvariant()}}}","size":"5","note":true},
             "missing":{"md5":"ffffffffffffffffffffffffffffffff","size":"40"},
             "changed":{"md5":"ffffffffffffffffffffffffffffffff","size":100,"x":null}}
            """);

        // The second run shows that each check starts from empty results; a total that kept
        // growing would read 294.
        for (int run = 0; run < 2; run++)
        {
            Assert.Equal(1, Game.CheckNeedUpdates());
            Assert.Equal(
                new Dictionary<string, string>
                {
                    ["z/missing"] = "0123456789ABCDEF0123456789ABCDEF",
                    ["missing"] = "ffffffffffffffffffffffffffffffff",
                    ["changed"] = "ffffffffffffffffffffffffffffffff",
                },
                Game.fileCandidates);
            // Comparing dictionaries ignores order, so the keys are compared again as a sequence
            // to pin the order of the map.
            Assert.Equal(["z/missing", "missing", "changed"], Game.fileCandidates.Keys);
            Assert.Equal(147, Game.totalSizeNeedDownload);
        }
        Assert.Contains("total bytes 147", _env.InfoLines);
        Assert.Equal("now checkNeedUpdates", _env.InfoLines.First());
    }

    [Fact]
    public void Empty_md5_counts_as_current_when_the_file_exists()
    {
        _env.WriteDataFile("a", "anything");
        // Both entries have an empty digest and differ only in whether the file exists: "a" is
        // accepted with any content, while "b" is absent and must be downloaded.
        SetVersionMap("""{"a":{"md5":"","size":1},"b":{"md5":"","size":2}}""");

        Assert.Equal(1, Game.CheckNeedUpdates());
        Assert.Equal(["b"], Game.fileCandidates.Keys);
    }

    [Fact]
    public void Empty_map_deletes_every_file_the_walk_does_not_spare()
    {
        // The launch bundle is spared only at the root, a path is spared when it ends in
        // "manifest", and the engine folder's name spares a path wherever it appears, even inside
        // a longer name such as "a…b".
        string[] spared =
        [
            "ab_gamelaunch", "Android.manifest", "sub/ab_x.manifest", "manifest",
            Application.EngineRuntimeFolderName + "/preferences.json", "x/" + Application.EngineRuntimeFolderName + "/y",
            "a" + Application.EngineRuntimeFolderName + "b",
        ];
        // Near misses of the spared names: the launch bundle in a subfolder or with a capital
        // letter, and "manifest" followed by an extension. Hidden files and saved screenshots get
        // no exemption either.
        string[] deleted = ["ab_lua", "sub/ab_gamelaunch", "SavedImages/screenshot_1.png", ".hidden", "manifest.txt", "Ab_gamelaunch"];
        foreach (string path in spared.Concat(deleted))
        {
            _env.WriteDataFile(path, "x");
        }
        SetVersionMap("{}");

        Assert.Equal(0, Game.CheckNeedUpdates());

        Assert.All(spared, p => Assert.True(File.Exists(_env.DataFile(p)), p));
        Assert.All(deleted, p => Assert.False(File.Exists(_env.DataFile(p)), p));
        // The walk removes files only; the folder stays even when its last file has gone.
        Assert.True(Directory.Exists(_env.DataFile("SavedImages")));
        Assert.Equal(0, Game.totalSizeNeedDownload);
    }

    [Fact]
    public void Walk_spares_the_paths_of_the_map()
    {
        // This path is deleted under an empty map, so its survival here comes from being listed.
        // Its entry has no "size" and still passes, because a size is needed only for a file that
        // becomes a candidate.
        string md5 = Md5Of(_env.WriteDataFile("sub/ab_gamelaunch", "listed"));
        _env.WriteDataFile("ab_text", "listed but changed");
        _env.WriteDataFile("sub/other", "unlisted");
        SetVersionMap($$$"""{"sub/ab_gamelaunch":{"md5":"{{{md5}}}"},"ab_text":{"md5":"00","size":3}}""");

        Assert.Equal(1, Game.CheckNeedUpdates());

        Assert.True(File.Exists(_env.DataFile("sub/ab_gamelaunch")));
        Assert.True(File.Exists(_env.DataFile("ab_text")));
        Assert.False(File.Exists(_env.DataFile("sub/other")));
    }

    [Fact]
    public void Walk_does_not_follow_a_linked_folder_out_of_the_data_folder()
    {
        // The file lies outside the data folder but can be reached through the link. Under an
        // empty map, a walk that entered the link would treat it as unlisted and delete it.
        using var outside = new TempFolder();
        File.WriteAllText(Path.Combine(outside.Path, "precious"), "keep");
        Directory.CreateSymbolicLink(_env.DataFile("link"), outside.Path);
        SetVersionMap("{}");

        Assert.Equal(0, Game.CheckNeedUpdates());

        Assert.True(File.Exists(Path.Combine(outside.Path, "precious")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"a\":")]
    [InlineData("""{"a":"text"}""")]
    [InlineData("""{"a":null}""")]
    [InlineData("""{"a":{"md5":{"x":1}}}""")]
    [InlineData("""{"a":{"md5":[1]}}""")]
    [InlineData("""{"errCode":-10000,"errMsg":"连接服务器错误:Connection refused (127.0.0.1:1)"}""")]
    public void Unreadable_map_returns_minus_one_and_deletes_nothing(string text)
    {
        _env.WriteDataFile("ab_lua", "x");
        // Leftovers of an earlier check, planted to show that results are cleared even when the
        // map cannot be read. Otherwise a caller could start downloading stale candidates after a
        // -1.
        Game.fileCandidates["stale"] = "1";
        Game.totalSizeNeedDownload = 5;
        SetVersionMap(text);

        Assert.Equal(-1, Game.CheckNeedUpdates());

        Assert.True(File.Exists(_env.DataFile("ab_lua")));
        Assert.Empty(Game.fileCandidates);
        Assert.Equal(0, Game.totalSizeNeedDownload);
        string[] lines = [.. _env.InfoLines];
        // The raw map text is logged before the parse error, so the log shows what the server
        // sent.
        Assert.Equal(["now checkNeedUpdates", text, "parse FileVersionMap error"], lines[..3]);
        // The reader's reason follows on one line, where the reader raised an error; "null" reads as no map.
        if (text is "null" or """{"a":null}""")
        {
            Assert.Equal(3, lines.Length);
        }
        else
        {
            string reason = Assert.Single(lines[3..]);
            Assert.StartsWith("the version map cannot be read: ", reason, StringComparison.Ordinal);
            // The reason must be a single line without stack frames; "   at " is how .NET begins
            // each frame of a stack trace.
            Assert.DoesNotContain('\n', reason);
            Assert.DoesNotContain("   at ", reason, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Entry_without_md5_or_with_a_bad_size_fails_before_the_walk()
    {
        _env.WriteDataFile("unlisted", "x");
        // Entries are handled in map order, so "a" is already a candidate when "b" raises the
        // error. The candidates are left half filled, but the unlisted file survives because the
        // error comes before any deletion.
        SetVersionMap("""{"a":{"md5":"1","size":1},"b":{"size":2}}""");
        var error = Assert.Throws<InvalidDataException>(() => Game.CheckNeedUpdates());
        Assert.Equal("version map entry \"b\" has no \"md5\"", error.Message);
        Assert.Equal(["a"], Game.fileCandidates.Keys);
        Assert.True(File.Exists(_env.DataFile("unlisted")));

        // Here "b" has a digest and joins the candidates before its size is read, so it stays in
        // the list although "2.5" is rejected. "c" is not reached.
        SetVersionMap("""{"a":{"md5":"1","size":1},"b":{"md5":"2","size":"2.5"},"c":{"md5":"3","size":3}}""");
        error = Assert.Throws<InvalidDataException>(() => Game.CheckNeedUpdates());
        Assert.Equal("version map entry \"b\" has no decimal \"size\"", error.Message);
        Assert.Equal(["a", "b"], Game.fileCandidates.Keys);
        Assert.True(File.Exists(_env.DataFile("unlisted")));

        // A missing size gives the same message as one that cannot be read.
        SetVersionMap("""{"a":{"md5":"1"}}""");
        error = Assert.Throws<InvalidDataException>(() => Game.CheckNeedUpdates());
        Assert.Equal("version map entry \"a\" has no decimal \"size\"", error.Message);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/../../outside")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/..")]
    [InlineData("a\0b")] // no platform's file names hold NUL
    public void Map_path_leaving_the_data_folder_is_refused(string path)
    {
        using var outside = new TempFolder();
        // Moves the data folder one level down, so that ".." leads into a folder the test owns and
        // the victim file sits exactly where "../outside" points.
        Application.PersistentDataPath = Path.Combine(outside.Path, "data");
        Directory.CreateDirectory(Application.PersistentDataPath);
        string victim = Path.Combine(outside.Path, "outside");
        File.WriteAllText(victim, "keep");
        // With three dollar signs, the first of the four opening braces is literal JSON and the
        // other three open the interpolation. Serializing the path adds its quotes and escapes
        // characters such as NUL, so the map stays valid JSON.
        SetVersionMap($$$"""{{{{JsonSerializer.Serialize(path)}}}:{"md5":"00","size":1},"ok":{"md5":"00","size":2}}""");

        // A refused entry is skipped without ending the check: "ok" is still found, and the total
        // is 2 rather than 3 because the refused size is not added.
        Assert.Equal(1, Game.CheckNeedUpdates());

        Assert.Equal(["ok"], Game.fileCandidates.Keys);
        Assert.Equal(2, Game.totalSizeNeedDownload);
        // The line quotes the path with its control characters escaped.
        Assert.Contains(_env.ErrorLines, l => l.Contains("refused", StringComparison.Ordinal) && l.Contains(LogText.Escape(path), StringComparison.Ordinal));
        Assert.Equal("keep", File.ReadAllText(victim));
    }

    // Legal file names on Linux and Android, where "\\" and ":" are ordinary characters; on
    // Windows they are a separator and a drive, and the path is refused there.
    [Theory]
    [InlineData("..\\outside")]
    [InlineData("sub\\..\\..\\outside")]
    [InlineData("C:/outside")]
    [InlineData("ab:x")]
    public void Map_path_that_names_a_file_here_is_checked_and_never_leaves_the_folder(string path)
    {
        using var outside = new TempFolder();
        Application.PersistentDataPath = Path.Combine(outside.Path, "data");
        Directory.CreateDirectory(Application.PersistentDataPath);
        string victim = Path.Combine(outside.Path, "outside");
        File.WriteAllText(victim, "keep");
        SetVersionMap($$$"""{{{{JsonSerializer.Serialize(path)}}}:{"md5":"00","size":1},"ok":{"md5":"00","size":2}}""");

        Assert.Equal(1, Game.CheckNeedUpdates());

        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(["ok"], Game.fileCandidates.Keys);
            Assert.Contains(_env.ErrorLines, l => l.Contains("refused", StringComparison.Ordinal));
        }
        else
        {
            // Where a backslash or colon is an ordinary character, the path names one file
            // directly in the data folder. It is accepted with its text unchanged, and the total
            // is 1 + 2 = 3.
            Assert.Equal([path, "ok"], Game.fileCandidates.Keys);
            Assert.Equal(3, Game.totalSizeNeedDownload);
            Assert.Empty(_env.ErrorLines);
        }
        Assert.Equal("keep", File.ReadAllText(victim));
    }

    [Fact]
    public void Download_writes_the_file_and_stores_the_version_under_the_path()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/ColdfixFilesQuondelDebug/sub/deep/ab_x", new Reply(200, [1, 2, 3]));
        server.Serve("/ColdfixFilesQuondelDebug/ab_lua", new Reply(200, [9]));
        // The requested URL is this prefix followed by the file name, which is why it ends in a
        // slash and matches the paths served above.
        Game.downloadPrefix = server.BaseUrl + "ColdfixFilesQuondelDebug/";
        Game.PATH = _env.DataFolder + "/";
        _env.WriteDataFile("ab_lua", "a much longer old content");

        Frames.RunRoutine(Download("sub/deep/ab_x", "v1"));
        Frames.RunRoutine(Download("ab_lua", "v2"));

        // The folders "sub" and "sub/deep" did not exist, so the download has to create them
        // before writing.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_env.DataFile("sub/deep/ab_x")));
        Assert.Equal([9], File.ReadAllBytes(_env.DataFile("ab_lua")));
        Assert.Equal("v1", PreferenceStore.GetString("sub/deep/ab_x"));
        Assert.Equal("v2", PreferenceStore.GetString("ab_lua"));
        // A download records its version under the bare path, not under the path plus "MD5" that
        // the check reads, so it does not let the next check skip hashing the file.
        Assert.False(PreferenceStore.HasKey("ab_luaMD5"));
    }

    [Fact]
    public void Failed_download_leaves_file_and_preference_as_they_were()
    {
        // Nothing is served for the file, so the request fails. The single recorded request also
        // shows that a failed download is not repeated within the routine.
        using var server = new LoopbackHttpServer();
        Game.downloadPrefix = server.BaseUrl + "ColdfixFilesQuondelDebug/";
        Game.PATH = _env.DataFolder + "/";
        _env.WriteDataFile("ab_lua", "old");
        PreferenceStore.SetString("ab_lua", "v0");

        Frames.RunRoutine(Download("ab_lua", "v1"));

        Assert.Equal("old", File.ReadAllText(_env.DataFile("ab_lua")));
        Assert.Equal("v0", PreferenceStore.GetString("ab_lua"));
        Assert.Single(server.Requests);
    }

    // A server that could write there would reset the bundles' rollback check, plant a key of its
    // own or replace the player's cached login record.
    [Theory]
    [InlineData("EngineRuntime/bundle-releases.json")]
    [InlineData("./EngineRuntime/preferences.json")]
    [InlineData("EngineRuntime//secrets.key")]
    [InlineData("EngineRuntime/StoreAccount/user.json")]
    [InlineData("EngineRuntime")]
    public void The_engine_folder_is_never_a_download_target(string path)
    {
        using var server = new LoopbackHttpServer();
        // The file is really on offer, so a download that was not refused would leave a request
        // and a stored version to be seen below.
        server.Serve("/ColdfixFilesQuondelDebug/" + path, "planted");
        Game.downloadPrefix = server.BaseUrl + "ColdfixFilesQuondelDebug/";
        Game.PATH = _env.DataFolder + "/";
        SetVersionMap($$$"""{{{{JsonSerializer.Serialize(path)}}}:{"md5":"00","size":1},"ok":{"md5":"00","size":2}}""");

        // The path is tried at both entrances: first through the map check, then through a direct
        // download. Each must log its own refusal, hence the count of 2 below.
        Assert.Equal(1, Game.CheckNeedUpdates());
        Frames.RunRoutine(Download(path, "v1"));

        Assert.Equal(["ok"], Game.fileCandidates.Keys);
        Assert.Empty(server.Requests);
        Assert.Equal(2, _env.ErrorLines.Count(l => l.Contains("refused", StringComparison.Ordinal) && l.Contains("engine's own folder", StringComparison.Ordinal)));
        // Reduces the variant spellings to the plain location: "./EngineRuntime/preferences.json"
        // loses its "./", and the double slash in "EngineRuntime//secrets.key" becomes one.
        Assert.False(File.Exists(_env.DataFile(path.TrimStart('.', '/').Replace("//", "/", StringComparison.Ordinal))));
        Assert.False(PreferenceStore.HasKey(path));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("sub/../../outside")]
    [InlineData("")]
    public void Download_of_a_name_leaving_the_data_folder_is_refused_without_a_request(string filename)
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/ColdfixFilesQuondelDebug/" + filename, "payload");
        Game.downloadPrefix = server.BaseUrl + "ColdfixFilesQuondelDebug/";
        Game.PATH = _env.DataFolder + "/";

        Frames.RunRoutine(Download(filename, "v1"));

        // The refusal has to come before any network traffic, not merely before the write.
        Assert.Empty(server.Requests);
        Assert.Contains(_env.ErrorLines, l => l.Contains("download refused", StringComparison.Ordinal));
        Assert.False(PreferenceStore.HasKey(filename));
    }

    [Fact]
    public void Download_writes_into_the_folder_a_script_pointed_the_path_at()
    {
        using var elsewhere = new TempFolder();
        using var server = new LoopbackHttpServer();
        server.Serve("/ColdfixFilesQuondelDebug/sub/ab_x", new Reply(200, [4, 2]));
        Game.downloadPrefix = server.BaseUrl + "ColdfixFilesQuondelDebug/";
        // The boundary for downloads is the folder in Game.PATH, not the application's data
        // folder. The first download may therefore write here, while "../escape" is refused for
        // leaving this same folder.
        Game.PATH = elsewhere.Path + "/";

        Frames.RunRoutine(Download("sub/ab_x", "v1"));
        Frames.RunRoutine(Download("../escape", "v1"));

        Assert.Equal([4, 2], File.ReadAllBytes(Path.Combine(elsewhere.Path, "sub", "ab_x")));
        Assert.Equal("v1", PreferenceStore.GetString("sub/ab_x"));
        Assert.Single(server.Requests);
        Assert.Contains(_env.ErrorLines, l => l.Contains("download refused", StringComparison.Ordinal) && l.Contains("../escape", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Download_through_a_linked_folder_is_refused_and_writes_nothing_where_the_link_points()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        using var outside = new TempFolder();
        using var server = new LoopbackHttpServer();
        server.Serve("/ColdfixFilesQuondelDebug/sub/planted.lua.txt", "planted");
        server.Serve("/ColdfixFilesQuondelDebug/deep/sub/planted.lua.txt", "planted");
        Game.downloadPrefix = server.BaseUrl + "ColdfixFilesQuondelDebug/";
        Game.PATH = _env.DataFolder + "/";
        // One link is the first folder of its path and the other sits below a real folder, so
        // looking only at the first or only at the last kind of position is not enough: every
        // folder on the way has to be examined.
        Directory.CreateSymbolicLink(_env.DataFile("sub"), outside.Path);
        Directory.CreateDirectory(_env.DataFile("deep"));
        Directory.CreateSymbolicLink(_env.DataFile("deep/sub"), outside.Path);

        Frames.RunRoutine(Download("sub/planted.lua.txt", "v1"));
        Frames.RunRoutine(Download("deep/sub/planted.lua.txt", "v1"));

        Assert.Empty(Directory.GetFileSystemEntries(outside.Path));
        Assert.Equal(2, _env.ErrorLines.Count(l => l.Contains("download refused", StringComparison.Ordinal) && l.Contains("is a link", StringComparison.Ordinal)));
        Assert.False(PreferenceStore.HasKey("sub/planted.lua.txt"));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void Download_makes_its_folders_and_file_owner_only()
    {
        // The skip acts at run time; the platform attribute only tells the analyzer that the Unix
        // mode calls below are not meant for Windows.
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        using var server = new LoopbackHttpServer();
        server.Serve("/ColdfixFilesQuondelDebug/new/ab_x", new Reply(200, [4, 2]));
        Game.downloadPrefix = server.BaseUrl + "ColdfixFilesQuondelDebug/";
        Game.PATH = _env.DataFolder + "/";

        Frames.RunRoutine(Download("new/ab_x", "v1"));

        Assert.Equal(SafeFiles.PrivateFolderMode, File.GetUnixFileMode(_env.DataFile("new")));
        Assert.Equal(SafeFiles.PrivateFileMode, File.GetUnixFileMode(_env.DataFile("new/ab_x")));
    }

    [Fact]
    public void A_refusal_line_escapes_the_line_breaks_of_the_name_it_quotes()
    {
        Game.PATH = _env.DataFolder + "/";
        // Written raw, this name would split the entry in two, and "forged line" would look like a
        // log entry of its own. The second call repeats this with a carriage return.
        Frames.RunRoutine(Download("../x\nforged line", "v1"));
        Frames.RunRoutine(Download("../x\r\nforged line", "v1"));

        Assert.Equal(2, _env.ErrorLines.Count(l => l.StartsWith("download refused", StringComparison.Ordinal)));
        Assert.DoesNotContain(_env.ErrorLines, l => l.Contains('\n') || l.Contains('\r'));
    }

    [SkippableFact]
    public void Walk_compares_local_names_with_every_backslash_turned_into_a_slash()
    {
        Skip.If(OperatingSystem.IsWindows(), "a file name cannot hold \\ on Windows");
        _env.WriteDataFile("a\\b", "listed as a/b");
        _env.WriteDataFile("c\\d", "unlisted");
        string md5 = Md5Of(_env.WriteDataFile("e\\f", "listed as written"));
        // In the JSON text "e\\f" stands for e\f. The local name a\b is compared as a/b and
        // spared, yet a/b remains a candidate because no file exists at that path. c\d becomes
        // c/d, which is unlisted, so it is deleted.
        SetVersionMap($$$"""{"a/b":{"md5":"00","size":1},"e\\f":{"md5":"{{{md5}}}","size":1}}""");

        Assert.Equal(1, Game.CheckNeedUpdates());

        Assert.Equal(["a/b"], Game.fileCandidates.Keys);
        Assert.True(File.Exists(_env.DataFile("a\\b")));
        Assert.True(File.Exists(_env.DataFile("e\\f")));
        Assert.False(File.Exists(_env.DataFile("c\\d")));
    }

    [Fact]
    public void Copy_routine_writes_what_the_loader_read_and_nothing_on_failure()
    {
        string source = Path.Combine(_env.PackagedFolder, "ab_lua");
        File.WriteAllBytes(source, [5, 6, 7]);
        _env.WriteDataFile("ab_lua", "older and longer");

        // The new content is shorter than the old, so the exact comparison below also shows that
        // no old tail remains. The second call has no source and must not leave an empty target
        // behind.
        Frames.RunRoutine(CopyFile(source, _env.DataFile("ab_lua")));
        Frames.RunRoutine(CopyFile(Path.Combine(_env.PackagedFolder, "missing"), _env.DataFile("missing")));

        Assert.Equal([5, 6, 7], File.ReadAllBytes(_env.DataFile("ab_lua")));
        Assert.False(File.Exists(_env.DataFile("missing")));
    }

    [Fact]
    public void Full_update_round_first_run_check_download_and_second_check()
    {
        // Packaged: the launch bundle and an old ab_lua; the server has a new ab_lua and a new ab_text.
        _env.WriteLaunchBundle();
        File.WriteAllText(Path.Combine(_env.PackagedFolder, "ab_lua"), "old lua");
        // The index lists the packaged names one per line and ends with their total size; the 7 is
        // the byte length of "old lua".
        BootEnvironment.UseFileIndex("ab_gamelaunch\nab_lua\n" + (new FileInfo(Path.Combine(_env.PackagedFolder, "ab_gamelaunch")).Length + 7));
        using var server = new LoopbackHttpServer();
        byte[] launch = File.ReadAllBytes(Path.Combine(_env.PackagedFolder, "ab_gamelaunch"));
        byte[] lua = Encoding.UTF8.GetBytes("new lua");
        byte[] text = Encoding.UTF8.GetBytes("new text bundle");
        string map = $$$"""
            {"ab_gamelaunch":{"md5":"{{{Md5(launch)}}}","size":{{{launch.Length}}}},
             "ab_lua":{"md5":"{{{Md5(lua)}}}","size":"{{{lua.Length}}}"},
             "texts/ab_text":{"md5":"{{{Md5(text).ToUpperInvariant()}}}","size":{{{text.Length}}}}}
            """;
        server.Serve("/getVersionQuondelDebug", map);
        server.Serve("/ColdfixFilesQuondelDebug/ab_lua", new Reply(200, lua));
        server.Serve("/ColdfixFilesQuondelDebug/texts/ab_text", new Reply(200, text));
        Game.hotfixUrl = server.BaseUrl + "getVersionQuondelDebug";
        Game.downloadPrefix = server.BaseUrl + "ColdfixFilesQuondelDebug/";
        _env.WriteDataFile("SavedImages/screenshot_20210305.png", "png");

        Game game = _env.Boot();
        // On a first run, Boot only queues the copies as source and target pairs; the test runs
        // them itself.
        Assert.Equal(2, Game.allWWW!.Count);
        foreach ((string from, string to) in Game.allWWW)
        {
            Frames.RunRoutine(CopyFile(game, from, to));
        }
        Assert.Equal(launch, File.ReadAllBytes(_env.DataFile("ab_gamelaunch")));
        // This test does not inject the map. It steps frames until the launcher reports that its
        // check is ready, with the map offered at hotfixUrl.
        Frames.StepUntil(() => Game.cheakUpdateOk);

        // "old lua" and "new lua" are both 7 bytes long, so only the digest tells them apart. The
        // launch bundle matches and is left out, and the total is 7 + 15 = 22 bytes.
        Assert.Equal(1, Game.CheckNeedUpdates());
        Assert.Equal(["ab_lua", "texts/ab_text"], Game.fileCandidates.Keys);
        Assert.Equal(lua.Length + text.Length, Game.totalSizeNeedDownload);
        Assert.False(File.Exists(_env.DataFile("SavedImages/screenshot_20210305.png")));

        // ToArray takes a snapshot, so the loop does not depend on the static dictionary staying
        // unchanged while downloads run.
        foreach ((string path, string md5) in Game.fileCandidates.ToArray())
        {
            Frames.RunRoutine(Download(game, path, md5));
        }
        Assert.Equal(lua, File.ReadAllBytes(_env.DataFile("ab_lua")));
        Assert.Equal(Md5(text).ToUpperInvariant(), PreferenceStore.GetString("texts/ab_text"));

        // The stored versions do not decide this result: the files are hashed again, and the
        // upper-case digest of ab_text still matches.
        Assert.Equal(0, Game.CheckNeedUpdates());
        Assert.Empty(Game.fileCandidates);
        Assert.Equal(0, Game.totalSizeNeedDownload);
        Assert.True(File.Exists(_env.DataFile("texts/ab_text")));
        Assert.True(File.Exists(_env.DataFile("ab_gamelaunch")));
    }

    /// <summary>
    /// A bare instance is enough because the settings a download needs are static; the full round
    /// passes its booted Game instead.
    /// </summary>
    private static IEnumerator Download(string filename, string version) => Download(new Game(), filename, version);

    /// <summary>
    /// The method is found by its name as a string. Renaming it in Game still compiles, but
    /// GetMethod then returns null and these tests fail with a NullReferenceException.
    /// </summary>
    private static IEnumerator Download(Game game, string filename, string version) =>
        (IEnumerator)typeof(Game).GetMethod("DownloadResourceCoroutine", BindingFlags.NonPublic | BindingFlags.Instance)!
            .Invoke(game, [filename, version])!;

    private static IEnumerator CopyFile(string source, string target) => CopyFile(new Game(), source, target);

    private static IEnumerator CopyFile(Game game, string source, string target) =>
        (IEnumerator)typeof(Game).GetMethod("CopyFileCoroutine", BindingFlags.NonPublic | BindingFlags.Instance)!
            .Invoke(game, [source, target])!;

    private static void CopyBigFile(string source, string destination)
    {
        try
        {
            typeof(Game).GetMethod("CopyBigFile", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, [source, destination]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps whatever the method throws in a TargetInvocationException.
            // Rethrowing the inner exception lets Assert.Throws see the real type.
            throw e.InnerException;
        }
    }

    /// <summary>
    /// Puts the text where the check looks for the server's answer, so CheckNeedUpdates can run
    /// without a boot or a request. It must be called before each check that needs a different map.
    /// </summary>
    private static void SetVersionMap(string text) =>
        typeof(Game).GetField("checkFileVersionResult", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, text);

    private static string Md5Of(string path) => Md5(File.ReadAllBytes(path));

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static byte[] RandomBytes(int size)
    {
        byte[] bytes = new byte[size];
        // Seeding with the size makes the bytes repeatable between runs, and gives a source and an
        // old destination of different sizes different content.
        new Random(size).NextBytes(bytes);
        return bytes;
    }
}
