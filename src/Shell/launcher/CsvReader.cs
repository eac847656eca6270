using Velmora.Engine.Assets;
using Velmora.Engine.Scene;

namespace Velmora.Shell.Launcher;

/// <summary>
/// Reads the game's CSV data tables from the bundle "ab_csv" for the scripts. It derives from the
/// engine's behaviour base for the scripts' sake but is only used through its statics. Nothing is
/// cached: every call parses the table again.
/// </summary>
public class CsvReader : Behaviour
{
    internal const string CsvBundleName = "ab_csv";

    private const char Quote = '"';
    private const char Comma = ',';

    /// <summary>
    /// The table <paramref name="csvFileName"/> of "ab_csv" as a map from row key to row (a map from
    /// header name to field text) when <paramref name="type"/> is 0, or to the list of rows with that
    /// key, in line order, for any other type. The first line is skipped and the second is the header.
    /// Throws <see cref="InvalidDataException"/> for a malformed table and
    /// <see cref="InvalidOperationException"/> when the table is missing.
    /// </summary>
    public static object ReadCsvSSS(string csvFileName, int type)
    {
        ArgumentNullException.ThrowIfNull(csvFileName);
        if (HostScript.GetAssetBundle(CsvBundleName, csvFileName, typeof(TextAsset), 0, "") is not TextAsset asset)
        {
            throw new InvalidOperationException($"bundle \"{CsvBundleName}\" has no text asset \"{csvFileName}\"");
        }
        string text = asset.Text;
        if (text.Contains('\r'))
        {
            text = text.Replace("\r", "", StringComparison.Ordinal);
        }

        int firstBreak = text.IndexOf('\n');
        if (firstBreak < 0)
        {
            throw new InvalidDataException($"table \"{csvFileName}\" has no header line (no line feed)");
        }
        int headerEnd = text.IndexOf('\n', firstBreak + 1);
        if (headerEnd < 0)
        {
            headerEnd = text.Length;
        }
        string[] header = text[(firstBreak + 1)..headerEnd].Split(Comma);

        var byKey = type == 0 ? new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal) : null;
        var listsByKey = type == 0 ? null : new Dictionary<string, List<Dictionary<string, string>>>(StringComparer.Ordinal);
        var fields = new List<string>();
        int lineIndex = 1;
        int lineStart = headerEnd + 1;
        while (lineStart <= text.Length)
        {
            int lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0)
            {
                lineEnd = text.Length;
            }
            lineIndex++;
            ReadOnlySpan<char> line = text.AsSpan(lineStart, lineEnd - lineStart);
            lineStart = lineEnd + 1;

            if (!SplitFields(line, fields) || fields[0].Length == 0)
            {
                continue;
            }
            string key = fields[0];
            var row = new Dictionary<string, string>(header.Length - 1, StringComparer.Ordinal);
            if (byKey is not null)
            {
                if (!byKey.TryAdd(key, row))
                {
                    throw new InvalidDataException($"table \"{csvFileName}\" line {lineIndex + 1}: the key \"{key}\" stands on an earlier line too");
                }
                FillRow(row, header, fields, csvFileName, lineIndex);
            }
            else
            {
                if (!listsByKey!.TryGetValue(key, out List<Dictionary<string, string>>? rows))
                {
                    rows = new List<Dictionary<string, string>>();
                    listsByKey.Add(key, rows);
                }
                FillRow(row, header, fields, csvFileName, lineIndex);
                rows.Add(row);
            }
        }
        return (object?)byKey ?? listsByKey!;
    }

    /// <summary>Splits one data line into its fields by the table's quote rules; null for an empty line.</summary>
    private static List<string>? GetColsFromLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var fields = new List<string>();
        return SplitFields(line, fields) ? fields : null;
    }

    // Fills fields anew; false (and no fields) for an empty line.
    private static bool SplitFields(ReadOnlySpan<char> line, List<string> fields)
    {
        fields.Clear();
        if (line.IsEmpty)
        {
            return false;
        }
        bool inQuotes = false;
        int fieldStart = 0;
        int i = 0;
        while (i < line.Length)
        {
            // Only quotes matter inside quotes; outside, quotes and commas. The searches are vectorised.
            int next = inQuotes ? line[i..].IndexOf(Quote) : line[i..].IndexOfAny(Quote, Comma);
            if (next < 0)
            {
                break;
            }
            i += next;
            if (line[i] == Quote)
            {
                // A doubled quote stays in the field and leaves the flag alone, inside quotes or not.
                if (i + 1 < line.Length && line[i + 1] == Quote)
                {
                    i += 2;
                    continue;
                }
                inQuotes = !inQuotes;
            }
            else
            {
                fields.Add(Unquote(line[fieldStart..i]));
                fieldStart = i + 1;
            }
            i++;
        }
        if (fieldStart < line.Length)
        {
            fields.Add(Unquote(line[fieldStart..]));
        }
        if (line[^1] == Comma)
        {
            fields.Add("");
        }
        return true;
    }

    // A field that begins with a quote loses its first and last units; doubled quotes become one.
    private static string Unquote(ReadOnlySpan<char> field)
    {
        if (!field.IsEmpty && field[0] == Quote)
        {
            // A lone quote (only possible as a line's last field) gives an empty field.
            field = field.Length >= 2 ? field[1..^1] : [];
        }
        if (field.IndexOf(Quote) < 0)
        {
            return field.ToString();
        }
        return field.ToString().Replace("\"\"", "\"", StringComparison.Ordinal);
    }

    private static void FillRow(Dictionary<string, string> row, string[] header, List<string> fields, string table, int lineIndex)
    {
        for (int j = 1; j < header.Length; j++)
        {
            string name = header[j];
            if (name.Length == 0)
            {
                continue;
            }
            if (j >= fields.Count)
            {
                throw new InvalidDataException($"table \"{table}\" line {lineIndex + 1}: {fields.Count} fields, but column {j} (\"{name}\") needs {j + 1}");
            }
            if (!row.TryAdd(name, fields[j]))
            {
                throw new InvalidDataException($"table \"{table}\": the header names the column \"{name}\" twice");
            }
        }
    }
}
