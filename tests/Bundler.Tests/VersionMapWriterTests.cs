/*
 * Checks the JSON map that gives each file of a folder its MD5 and size, keyed by relative path.
 * One test runs the versionmap command and compares the whole output file, the other builds the
 * map of an empty folder in memory.
 */
using System.Text;
using Velmora.Bundler;
using Xunit;

namespace Velmora.Bundler.Tests;

public sealed class VersionMapWriterTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void MapsEachRelativePathToItsLowerCaseMd5AndSize()
    {
        string folder = Path.Combine(_temp.Path, "server");
        // "Android" is an empty file and still gets an entry, with size 0 and the MD5 of no input.
        // It comes first because ordinal order puts capitals before small letters.
        SourceTree.Write(folder, new Dictionary<string, byte[]>
        {
            ["ab_lua"] = SourceTree.Utf8("abc"),
            ["Android"] = [],
            ["sub/ab_ui"] = SourceTree.Utf8("hello"),
        });
        // The output lies inside the mapped folder, yet the expected text has no entry for it.
        string output = Path.Combine(folder, "version.json");

        Assert.Equal(0, Program.Main(["versionmap", folder, output]));

        const string Expected =
            "{\n" +
            "  \"Android\": {\n" +
            "    \"md5\": \"d41d8cd98f00b204e9800998ecf8427e\",\n" +
            "    \"size\": 0\n" +
            "  },\n" +
            "  \"ab_lua\": {\n" +
            "    \"md5\": \"900150983cd24fb0d6963f7d28e17f72\",\n" +
            "    \"size\": 3\n" +
            "  },\n" +
            "  \"sub/ab_ui\": {\n" +
            "    \"md5\": \"5d41402abc4b2a76b9719d911017c592\",\n" +
            "    \"size\": 5\n" +
            "  }\n" +
            "}\n";
        // Compares bytes, which fixes the indentation, the "\n" line ends, the final newline and
        // the absence of a byte order mark.
        Assert.Equal(Encoding.UTF8.GetBytes(Expected), File.ReadAllBytes(output));
    }

    [Fact]
    public void AnEmptyFolderGivesAnEmptyObject()
    {
        Assert.Equal("{}\n", Encoding.UTF8.GetString(VersionMapWriter.Build(_temp.Path)));
    }
}
