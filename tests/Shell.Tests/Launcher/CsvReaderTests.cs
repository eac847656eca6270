/*
 * Checks how table text from the "ab_csv" bundle becomes nested dictionaries, and how single lines
 * are split into fields. The splitter is called by reflection with one line at a time, while the
 * table tests write a bundle through the fixture and read it back with ReadCsvSSS. In a table the
 * first line is skipped, the second is the header and the first column holds the key. Type 0 gives
 * one row per key; the other types tried give a list of rows per key. Faults in the content raise
 * InvalidDataException, whereas a missing bundle, table or text raises InvalidOperationException.
 */
using System.Reflection;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Launcher;

public sealed class CsvReaderTests : IDisposable
{
    private readonly PersistentDataFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    // The splitter is private, as scripts know it (open_private reaches it by this name).
    private static List<string>? GetColsFromLine(string line) =>
        (List<string>?)typeof(CsvReader).GetMethod("GetColsFromLine", BindingFlags.NonPublic | BindingFlags.Static)!
            .Invoke(null, [line]);

    /// <summary>
    /// Each case pairs a line with its fields, null standing for an empty line. Quotes first decide
    /// which commas split, and only then is a field trimmed. In "abc"x,y the quote closes before
    /// the comma, so the field is "abc"x; cutting its first and last units leaves abc". In "open,x
    /// the quote never closes, so the whole line is one field and becomes open, with its comma.
    /// </summary>
    public static TheoryData<string, string[]?> Lines => new()
    {
        { "", null },
        { "a,b,c", ["a", "b", "c"] },
        // A trailing comma gives one more, empty field.
        { "k,v,", ["k", "v", ""] },
        { "a,,b", ["a", "", "b"] },
        { ",a", ["", "a"] },
        { ",", ["", ""] },
        // A quoted field keeps its comma; a doubled quote inside becomes one; two quotes alone are empty.
        { "\"a,b\",c", ["a,b", "c"] },
        { "\"say \"\"hi\"\"\",x", ["say \"hi\"", "x"] },
        { "\"\",x", ["", "x"] },
        { "\"\"\"\"", ["\""] },
        // A doubled quote outside quotes stays doubled while walking and is made one afterwards.
        { "a\"\"b,c", ["a\"b", "c"] },
        // A quote inside an unquoted field flips the flag: the comma after it does not split.
        { "ab\"c,d\"e,f", ["ab\"c,d\"e", "f"] },
        // A field that begins with a quote loses its first and last units, whatever the last one is.
        { "\"abc\"x,y", ["abc\"", "y"] },
        { "\"open,x", ["open,"] },
        // The line's last comma adds an empty field even when it stood inside quotes.
        { "a,\"b,", ["a", "b", ""] },
        { "猫,\"狗,鱼\",😺", ["猫", "狗,鱼", "😺"] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void GetColsFromLine_SplitsByTheQuoteRules(string line, string[]? expected)
    {
        List<string>? fields = GetColsFromLine(line);
        // The null-conditional call keeps a null result null, so the empty line is told apart from
        // an empty list.
        Assert.Equal(expected, fields?.ToArray());
    }

    private void WriteTable(string name, string text) =>
        _fixture.WriteTextBundle("ab_csv", new Dictionary<string, string> { [name] = text });

    /// <summary>
    /// Each line carries one rule: a title to skip, a header with an unnamed third column, a value
    /// under that column, an empty line, a line with an empty key, a quoted comma next to an empty
    /// quoted field, and a doubled quote followed by one field more than the header has.
    /// </summary>
    private const string People =
        "people of the town\n" +
        "id,name,,age\n" +
        "1,Tom,dropped,3\n" +
        "\n" +
        ",no,key,here\n" +
        "2,\"Li, Lei\",x,\"\"\n" +
        "3,\"a \"\"b\"\"\",,40,extra\n";

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void TypeZero_MapsEachKeyToItsRow_WithoutEmptyHeaderColumns(string lineBreak)
    {
        // With "\r\n" the carriage return must not leak into the last field (Tom's age stays "3"),
        // and the empty line must still count as empty.
        WriteTable("people.csv", People.Replace("\n", lineBreak, StringComparison.Ordinal));

        var table = Assert.IsType<Dictionary<string, Dictionary<string, string>>>(CsvReader.ReadCsvSSS("people.csv", 0));

        Assert.Equal(["1", "2", "3"], table.Keys);
        // The comparison covers the whole row, so "dropped" stored under an empty column name
        // would make it fail.
        Assert.Equal(new Dictionary<string, string> { ["name"] = "Tom", ["age"] = "3" }, table["1"]);
        Assert.Equal(new Dictionary<string, string> { ["name"] = "Li, Lei", ["age"] = "" }, table["2"]);
        Assert.Equal(new Dictionary<string, string> { ["name"] = "a \"b\"", ["age"] = "40" }, table["3"]);
        // Dictionary equality ignores order, so the column order is checked separately here.
        Assert.Equal(["name", "age"], table["1"].Keys);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-1)]
    public void OtherTypes_MapEachKeyToItsRowsInLineOrder(int type)
    {
        // The rows of x are split by a row of y and an empty line, which shows that rows are
        // gathered by key and not just from neighbouring lines.
        WriteTable("drops.csv", "drops\nkey,item\nx,1\ny,2\n\nx,3\n");

        var table = Assert.IsType<Dictionary<string, List<Dictionary<string, string>>>>(CsvReader.ReadCsvSSS("drops.csv", type));

        Assert.Equal(["x", "y"], table.Keys);
        Assert.Equal(["1", "3"], table["x"].Select(row => row["item"]));
        Assert.Equal(["2"], table["y"].Select(row => row["item"]));
    }

    [Fact]
    public void TheFirstLineIsNeverRead_SoTheSecondIsTheHeader()
    {
        // "id,a" is lost as the title, so "1,2" becomes the header and the row with key 3 holds
        // "4" under the column named "2". The last line has no line feed and is still read.
        WriteTable("t.csv", "id,a\n1,2\n3,4");
        var table = (Dictionary<string, Dictionary<string, string>>)CsvReader.ReadCsvSSS("t.csv", 0);
        Assert.Equal(new Dictionary<string, string> { ["2"] = "4" }, Assert.Single(table).Value);
    }

    [Fact]
    public void ALineFeedInsideQuotesEndsTheLine()
    {
        WriteTable("t.csv", "t\nid\n1,\"x\ny\"\n");
        var table = (Dictionary<string, Dictionary<string, string>>)CsvReader.ReadCsvSSS("t.csv", 0);
        Assert.Equal(["1", "y\""], table.Keys);
    }

    /// <summary>
    /// A header that names a column twice is accepted while no data line follows; the same header
    /// with a row fails, as MalformedTables shows. In "t\n" the header itself is empty.
    /// </summary>
    [Theory]
    [InlineData("t\nid,a,a")]
    [InlineData("t\nid,a\n")]
    [InlineData("t\n")]
    public void AHeaderWithoutDataLines_GivesAnEmptyMap(string text)
    {
        WriteTable("t.csv", text);
        Assert.Empty((Dictionary<string, Dictionary<string, string>>)CsvReader.ReadCsvSSS("t.csv", 0));
        Assert.Empty((Dictionary<string, List<Dictionary<string, string>>>)CsvReader.ReadCsvSSS("t.csv", 1));
    }

    /// <summary>
    /// A text without a line feed has no second line to serve as header. A repeated key fails for
    /// type 0, while a row shorter than the header and a repeated column name fail for both types.
    /// The third value is the part of the message that leads to the culprit.
    /// </summary>
    public static TheoryData<string, int, string> MalformedTables => new()
    {
        // text, type, what the message names
        { "no line feed at all", 0, "header" },
        { "t\nid,a\nx,1\nx,2\n", 0, "\"x\"" },
        { "t\nid,a,b\nx,1\n", 0, "\"b\"" },
        { "t\nid,a,b\nx,1\n", 1, "\"b\"" },
        { "t\nid,a,a\nx,1,2\n", 0, "\"a\" twice" },
        { "t\nid,a,a\nx,1,2\n", 1, "\"a\" twice" },
    };

    [Theory]
    [MemberData(nameof(MalformedTables))]
    public void MalformedTables_FailWithAnError(string text, int type, string named)
    {
        WriteTable("bad.csv", text);
        var error = Assert.Throws<InvalidDataException>(() => CsvReader.ReadCsvSSS("bad.csv", type));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AKeyOnTwoLines_IsAnErrorOnlyForTypeZero()
    {
        WriteTable("t.csv", "t\nid,a\nx,1\nx,2\n");
        Assert.Throws<InvalidDataException>(() => CsvReader.ReadCsvSSS("t.csv", 0));
        // The same text is valid for type 1, where both rows of x are kept.
        Assert.Equal(2, ((Dictionary<string, List<Dictionary<string, string>>>)CsvReader.ReadCsvSSS("t.csv", 1))["x"].Count);
    }

    [Fact]
    public void AMissingTableOrOneThatIsNoText_FailsWithAnError()
    {
        // The bundle exists but holds just a picture, so both lookups get past the bundle and fail
        // on the asset: one has no such name, the other isn't text.
        _fixture.WriteBundle("ab_csv", new Dictionary<string, byte[]> { ["picture.png"] = TestMedia.Png(1, 1) });
        Assert.Contains("missing.csv", Assert.Throws<InvalidOperationException>(() => CsvReader.ReadCsvSSS("missing.csv", 0)).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => CsvReader.ReadCsvSSS("picture.png", 0));
    }

    [Fact]
    public void AMissingBundle_FailsWithAnError()
    {
        // No bundle is written here, so the message has to name the bundle and not the table.
        Assert.Contains("ab_csv", Assert.Throws<InvalidOperationException>(() => CsvReader.ReadCsvSSS("t.csv", 0)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryCallParsesTheTextAgain_AndAScriptSeesFailuresAsErrors()
    {
        WriteTable("t.csv", "t\nid,a\nx,1\n");
        var first = CsvReader.ReadCsvSSS("t.csv", 0);
        // A caller that changes its result can't affect a later one, since the two are separate
        // objects.
        Assert.NotSame(first, CsvReader.ReadCsvSSS("t.csv", 0));

        // The script reads "1" from the map and "1" from the list, whose index starts at 0 as in
        // C#, giving "11". The final true makes string.find search for plain text, so the dot in
        // "none.csv" isn't a pattern.
        object? result = PersistentDataFixture.Lua("""
            local t = clr.CsvReader.ReadCsvSSS("t.csv", 0)
            local lists = clr.CsvReader.ReadCsvSSS("t.csv", 1)
            local ok, err = pcall(clr.CsvReader.ReadCsvSSS, "none.csv", 0)
            return t:get_Item("x"):get_Item("a") .. lists:get_Item("x")[0]:get_Item("a") .. "|" .. tostring(ok) .. "|" .. tostring(string.find(err, "none.csv", 1, true) ~= nil)
            """);
        Assert.Equal("11|false|true", result);
    }
}
