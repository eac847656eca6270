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
            AppendEscaped(escaped, text[i]);
        }
        return escaped.ToString();
    }

    /// <summary>
    /// What the engine log writes for <paramref name="message"/>: an entry may span lines (a stack
    /// trace, a script traceback), but every line after its first starts with one tab, and every
    /// other control character is escaped. So a raw line of the log that does not start with a tab
    /// always begins an entry the shell wrote, whatever text from outside a message carries.
    /// </summary>
    internal static string ForLog(string message)
    {
        int first = message.AsSpan().IndexOfAny(UnsafeCharacters);
        if (first < 0)
        {
            return message;
        }
        var sealedText = new StringBuilder(message.Length + 16);
        sealedText.Append(message, 0, first);
        for (int i = first; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\n' || (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n'))
            {
                i += c == '\r' ? 1 : 0;
                sealedText.Append('\n').Append('\t');
                // A traceback's own indent becomes the mark rather than a second, escaped tab.
                if (i + 1 < message.Length && message[i + 1] == '\t')
                {
                    i++;
                }
            }
            else
            {
                AppendEscaped(sealedText, c);
            }
        }
        return sealedText.ToString();
    }

    private static void AppendEscaped(StringBuilder to, char c)
    {
        switch (c)
        {
            case '\n':
                to.Append("\\n");
                break;
            case '\r':
                to.Append("\\r");
                break;
            case '\t':
                to.Append("\\t");
                break;
            default:
                if (IsUnsafe(c))
                {
                    to.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                }
                else
                {
                    to.Append(c);
                }
                break;
        }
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
