using System.Text;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Shell.Launcher;

namespace Velmora.Bench.Launcher;

/// <summary>
/// Reading a 10,000-row table of eight columns (a few quoted fields) from a cached "ab_csv"
/// beside a plain split-and-loop that builds the same rows without the quote rules (goal: within 2x).
/// </summary>
[MemoryDiagnoser]
public class CsvReaderBenchmarks
{
    public const int RowCount = 10_000;
    private const string TableName = "items.csv";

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
            string note = i % 10 == 0 ? "\"soft, warm\"" : "plain";
            table.Append(i).Append(",item").Append(i).Append(',').Append(i * 7 % 1000).Append(",toy,")
                .Append(i % 50).Append(".5,red,").Append(note).Append(',').Append(i % 30).Append('\n');
        }
        _text = table.ToString();
        File.WriteAllBytes(Path.Combine(_root, CsvReader.CsvBundleName),
            BenchBundles.Pack(CsvReader.CsvBundleName, new Dictionary<string, byte[]> { [TableName] = Encoding.UTF8.GetBytes(_text) }));
        HostScript.abDic.Clear();
        if (((Dictionary<string, Dictionary<string, string>>)CsvReader.ReadCsvSSS(TableName, 0)).Count != RowCount)
        {
            throw new InvalidOperationException("the table did not read back whole");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public object ReadCsvSSS() => CsvReader.ReadCsvSSS(TableName, 0);

    [Benchmark(Baseline = true)]
    public object SplitAndLoop()
    {
        string[] lines = _text.Split('\n');
        string[] header = lines[1].Split(',');
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        for (int i = 2; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }
            string[] fields = lines[i].Split(',');
            var row = new Dictionary<string, string>(header.Length - 1, StringComparer.Ordinal);
            for (int j = 1; j < header.Length; j++)
            {
                row.Add(header[j], fields[j]);
            }
            result.Add(fields[0], row);
        }
        return result;
    }
}
