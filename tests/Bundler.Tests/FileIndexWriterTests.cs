/*
 * Checks the text index of a folder: one relative path per line in ordinal order, then the total
 * size in bytes as the last line. Some tests go through Program.Main to cover the exit code and
 * the written file, others call FileIndexWriter directly to see the text or the exception.
 */
using System.Text;
using Velmora.Bundler;
using Xunit;

namespace Velmora.Bundler.Tests;

public sealed class FileIndexWriterTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void ListsSortedRelativePathsThenTheTotalSizeWithNoNewlineAfterIt()
    {
        string folder = Path.Combine(_temp.Path, "packaged");
        // The sizes add up to the last line: 1000 + 23 + 3 + 4 + 0 = 1030. The empty .gitkeep gets
        // no line in the index.
        SourceTree.Write(folder, new Dictionary<string, byte[]>
        {
            ["ab_lua"] = new byte[1000],
            ["ab_gamelaunch"] = new byte[23],
            ["Zeta.txt"] = SourceTree.Utf8("abc"),
            ["sub/deep/ab_ui"] = new byte[4],
            [".gitkeep"] = [],
        });
        string output = Path.Combine(folder, "fileIndex");

        Assert.Equal(0, Program.Main(["fileindex", folder, output]));

        // Compares bytes, so a byte order mark or a Windows line ending would fail. "Zeta.txt"
        // comes first because ordinal order puts capitals before small letters.
        Assert.Equal(
            Encoding.ASCII.GetBytes("Zeta.txt\nab_gamelaunch\nab_lua\nsub/deep/ab_ui\n1030"),
            File.ReadAllBytes(output));
        // Written inside the folder, the index leaves itself out when made again.
        FileIndexWriter.Write(folder, output);
        // The output file now exists in the folder; had it been counted, the total would have
        // grown by its own length.
        Assert.EndsWith("\n1030", File.ReadAllText(output));
    }

    [Fact]
    public void AnEmptyFolderGivesOnlyTheSizeLine()
    {
        Assert.Equal("0", FileIndexWriter.Build(_temp.Path));
    }

    [Theory]
    [InlineData("-- notes.txt")]
    [InlineData(" lead.txt")]
    [InlineData("sub/trail.txt ")]
    public void APathThatWouldReadBackAsACommentOrAnotherPathFails(string relative)
    {
        // The valid ab_lua beside it shows that one bad path fails the whole index instead of
        // being skipped.
        SourceTree.Write(_temp.Path, new Dictionary<string, byte[]> { ["ab_lua"] = [1], [relative] = [2] });

        BundlerException error = Assert.Throws<BundlerException>(() => FileIndexWriter.Build(_temp.Path));
        Assert.Contains(relative, error.Message);
    }

    [Fact]
    public void AMissingFolderFails()
    {
        Assert.Throws<BundlerException>(() => FileIndexWriter.Build(_temp.File("nothing")));
        // On the command line the same failure becomes exit code 1, and no output file may be left
        // behind.
        Assert.Equal(1, Program.Main(["fileindex", _temp.File("nothing"), _temp.File("fileIndex")]));
        Assert.False(File.Exists(_temp.File("fileIndex")));
    }
}
