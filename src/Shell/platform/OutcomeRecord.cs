using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Shell.Platform;

/// <summary>
/// A JSON outcome message being built: members in the order they were first added, written
/// compact, texts escaped only where JSON requires it (quotation mark, reverse solidus, control
/// characters), so Chinese and every other character stand as they are. Written by hand:
/// the library writers escape more than that.
/// </summary>
internal sealed class OutcomeRecord
{
    /// <summary>The member that is never logged and never stored in plain text.</summary>
    public const string MacKeyMember = "macKey";

    // Each value is its JSON text, ready to be written.
    private readonly List<KeyValuePair<string, string>> _members = [];

    public int Count => _members.Count;

    public bool Has(string name) => IndexOf(name) >= 0;

    /// <summary>A text member (null writes null); a member already present keeps its place.</summary>
    public void Set(string name, string? value) => SetJson(name, value is null ? "null" : Quote(value));

    public void Set(string name, bool value) => SetJson(name, value ? "true" : "false");

    public void Set(string name, int value) => SetJson(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The value of a text member, or null when it is absent or no text.</summary>
    public string? GetText(string name)
    {
        int i = IndexOf(name);
        if (i < 0 || _members[i].Value is not ['"', ..])
        {
            return null;
        }
        using JsonDocument value = JsonDocument.Parse(_members[i].Value);
        return value.RootElement.GetString();
    }

    /// <summary>The JSON kind of a member, or null when it is absent.</summary>
    public JsonValueKind? KindOf(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            return null;
        }
        using JsonDocument value = JsonDocument.Parse(_members[i].Value);
        return value.RootElement.ValueKind;
    }

    public bool Remove(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            return false;
        }
        _members.RemoveAt(i);
        return true;
    }

    /// <summary>Puts a text member right after <paramref name="after"/> (at the end when that is absent).</summary>
    public void InsertAfter(string after, string name, string? value)
    {
        Remove(name);
        int i = IndexOf(after);
        var member = new KeyValuePair<string, string>(name, value is null ? "null" : Quote(value));
        if (i < 0)
        {
            _members.Add(member);
        }
        else
        {
            _members.Insert(i + 1, member);
        }
    }

    public string ToJson() => Write(loggable: false);

    /// <summary>The record without its MAC key: the form every log line shows.</summary>
    public string ToLoggableJson() => Write(loggable: true);

    public override string ToString() => ToLoggableJson();

    /// <summary>
    /// Reads a JSON object into a record, members in their stored order (a name given twice keeps
    /// its first place and its last value); false when the text is not a JSON object.
    /// </summary>
    public static bool TryParse(string text, out OutcomeRecord record)
    {
        record = new OutcomeRecord();
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                record.SetJson(member.Name, member.Value.ValueKind == JsonValueKind.String
                    ? Quote(member.Value.GetString()!)
                    : Compact(member.Value));
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// The text to show in a log line for an outcome message: the message itself, or, when it
    /// carries a MAC key, the message without it (withheld whole when it cannot be read).
    /// </summary>
    public static string Loggable(string message)
    {
        if (!message.Contains(MacKeyMember, StringComparison.Ordinal))
        {
            return message;
        }
        return TryParse(message, out OutcomeRecord record) ? record.ToLoggableJson() : "(a message holding a MAC key, withheld)";
    }

    /// <summary>The MAC key a message carries as text, or null when it carries none.</summary>
    public static string? MacKeyIn(string message) =>
        message.Contains(MacKeyMember, StringComparison.Ordinal) && TryParse(message, out OutcomeRecord record) ? record.GetText(MacKeyMember) : null;

    /// <summary>A JSON string literal of <paramref name="text"/>.</summary>
    public static string Quote(string text)
    {
        var json = new StringBuilder(text.Length + 2);
        json.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"':
                    json.Append("\\\"");
                    break;
                case '\\':
                    json.Append("\\\\");
                    break;
                case '\b':
                    json.Append("\\b");
                    break;
                case '\f':
                    json.Append("\\f");
                    break;
                case '\n':
                    json.Append("\\n");
                    break;
                case '\r':
                    json.Append("\\r");
                    break;
                case '\t':
                    json.Append("\\t");
                    break;
                case < ' ':
                    json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    json.Append(c);
                    break;
            }
        }
        return json.Append('"').ToString();
    }

    // A stored value that is no text (a number, an object) goes back out compact, its texts escaped the same way.
    private static string Compact(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return Quote(value.GetString()!);
            case JsonValueKind.Object:
                return "{" + string.Join(",", value.EnumerateObject().Select(m => Quote(m.Name) + ":" + Compact(m.Value))) + "}";
            case JsonValueKind.Array:
                return "[" + string.Join(",", value.EnumerateArray().Select(Compact)) + "]";
            default:
                return value.GetRawText();
        }
    }

    private void SetJson(string name, string json)
    {
        int i = IndexOf(name);
        if (i >= 0)
        {
            _members[i] = new(name, json);
        }
        else
        {
            _members.Add(new(name, json));
        }
    }

    private int IndexOf(string name) => _members.FindIndex(m => m.Key == name);

    private string Write(bool loggable)
    {
        var json = new StringBuilder("{");
        foreach ((string name, string value) in _members)
        {
            if (loggable && name == MacKeyMember)
            {
                continue;
            }
            if (json.Length > 1)
            {
                json.Append(',');
            }
            json.Append(Quote(name)).Append(':').Append(value);
        }
        return json.Append('}').ToString();
    }
}
