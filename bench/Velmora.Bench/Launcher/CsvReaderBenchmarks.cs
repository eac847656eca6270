/*
 * Times CsvReader.ReadCsvSSS against a Sep-based reader that builds the same nested map, from row
 * id to column name to value. Setup generates the table once, keeps the text for Sep and packs it
 * into a signed bundle in a temporary folder for CsvReader. It then runs both readers and compares
 * their maps, so measuring starts only when they agree. The folder lasts until cleanup.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using nietras.SeparatedValues;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Shell.Launcher;

namespace Velmora.Bench.Launcher;

/// <summary>
/// Reading a 10,000-row table of eight columns from a cached "ab_csv" beside Sep, a maintained
/// CSV parser, building the same map of rows from the same text (goal: within 2x). One row in
/// ten holds a quoted field with commas and doubled quotes, which both read the same way; setup
/// fails unless both give the same rows.
/// </summary>
[MemoryDiagnoser]
public class CsvReaderBenchmarks
{
    public const int RowCount = 10_000;
    private const string TableName = "items.csv";

    private static readonly SepReaderOptions SepOptions =
        Sep.New(',').Reader(o => o with { HasHeader = false, Unescape = true, DisableColCountCheck = true });

    private string _root = "";
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _root = Directory.CreateTempSubdirectory("velmora-bench-csv-").FullName;
        Application.PersistentDataPath = _root;
        var table = new StringBuilder("items of the shop\nid,name,price,kind,weight,colour,note,level\n");
        for (int i = 0; i < RowCount; i++)
        {
            // Unescaped, the quoted note reads: soft, warm, "new". Row 10 becomes
            // 10,item10,70,toy,10.5,red, then that note, then 10.
            string note = i % 10 == 0 ? "\"soft, warm, \"\"new\"\"\"" : "plain";
            table.Append(i).Append(",item").Append(i).Append(',').Append(i * 7 % 1000).Append(",toy,")
                .Append(i % 50).Append(".5,red,").Append(note).Append(',').Append(i % 30).Append('\n');
        }
        _text = table.ToString();
        File.WriteAllBytes(Path.Combine(_root, CsvReader.CsvBundleName),
            BenchBundles.Pack(CsvReader.CsvBundleName, new Dictionary<string, byte[]> { [TableName] = Encoding.UTF8.GetBytes(_text) }));
        HostScript.abDic.Clear();
        SameRows((Dictionary<string, Dictionary<string, string>>)ReadCsvSSS(), SepRows());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public object ReadCsvSSS() => CsvReader.ReadCsvSSS(TableName, 0);

    [Benchmark(Baseline = true, Description = "Sep, same rows")]
    public object SepParser() => SepRows();

    // Line 0 is skipped, line 1 is the header, column 0 is the key, as the reader does.
    private Dictionary<string, Dictionary<string, string>> SepRows()
    {
        using SepReader reader = SepOptions.FromText(_text);
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        string[] header = [];
        int line = 0;
        foreach (SepReader.Row row in reader)
        {
            if (line++ == 0)
            {
                continue;
            }
            if (header.Length == 0)
            {
                header = new string[row.ColCount];
                for (int j = 0; j < header.Length; j++)
                {
                    header[j] = row[j].ToString();
                }
                continue;
            }
            // Column 0 is left out, so each row holds seven fields. Add throws on a repeated
            // column name, as it does below on a repeated id.
            var fields = new Dictionary<string, string>(header.Length - 1, StringComparer.Ordinal);
            for (int j = 1; j < header.Length; j++)
            {
                fields.Add(header[j], row[j].ToString());
            }
            result.Add(row[0].ToString(), fields);
        }
        return result;
    }

    private static void SameRows(Dictionary<string, Dictionary<string, string>> ours, Dictionary<string, Dictionary<string, string>> sep)
    {
        // With equal counts and unique keys, finding each key of one map in the other proves that
        // both hold the same keys. The field counts below do the same within a row.
        if (ours.Count != RowCount || sep.Count != RowCount)
        {
            throw new InvalidOperationException($"rows: ReadCsvSSS {ours.Count}, Sep {sep.Count}, table {RowCount}");
        }
        foreach ((string key, Dictionary<string, string> row) in ours)
        {
            if (!sep.TryGetValue(key, out Dictionary<string, string>? other) || row.Count != other.Count
                || row.Any(field => !other.TryGetValue(field.Key, out string? value) || value != field.Value))
            {
                throw new InvalidOperationException($"row \"{key}\" differs between ReadCsvSSS and Sep");
            }
        }
    }
}
