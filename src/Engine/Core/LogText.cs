using System.Buffers;
using System.Globalization;
using System.Text;

namespace Velmora.Engine.Core;

/// <summary>
/// Makes a text from outside (a file or entry name, a server's reply, a script's error) safe to put
/// into a log line: control characters and line separators are written as escapes, so the text can
/// neither end the line and forge another nor steer the terminal. Other characters stay as they are.
/// </summary>
public static class LogText
{
    // C0, DEL and C1 controls, and the Unicode line and paragraph separators.
    private static readonly SearchValues<char> UnsafeCharacters = SearchValues.Create(ListUnsafe());

    /// <summary><paramref name="text"/> with "\n", "\r", "\t" and every other control character or line separator escaped.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }
        int first = text.AsSpan().IndexOfAny(UnsafeCharacters);
        if (first < 0)
        {
            return text;
        }
        var escaped = new StringBuilder(text.Length + 16);
        escaped.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n':
                    escaped.Append("\\n");
                    break;
                case '\r':
                    escaped.Append("\\r");
                    break;
                case '\t':
                    escaped.Append("\\t");
                    break;
                default:
                    if (IsUnsafe(c))
                    {
                        escaped.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        escaped.Append(c);
                    }
                    break;
            }
        }
        return escaped.ToString();
    }

    private static bool IsUnsafe(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    private static string ListUnsafe()
    {
        var all = new StringBuilder();
        for (char c = '\0'; c < '\u00A0'; c++)
        {
            if (char.IsControl(c))
            {
                all.Append(c);
            }
        }
        return all.Append('\u2028').Append('\u2029').ToString();
    }
}
