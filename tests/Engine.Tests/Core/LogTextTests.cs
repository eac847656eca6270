/*
 * Pins two treatments of control characters: LogText.Escape turns them, line breaks included, into
 * visible escapes, while EngineLog.Error keeps line breaks but starts each following line with a
 * tab, so a forged line inside a message cannot pass for a new entry.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain name.lua.txt", "plain name.lua.txt")]
    [InlineData("a\nError: forged", "a\\nError: forged")]
    [InlineData("cr\rtab\t", "cr\\rtab\\t")]
    [InlineData("\u001b[31mred\u007f\u0085", "\\u001B[31mred\\u007F\\u0085")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    [InlineData("小猫 C:\\path", "小猫 C:\\path")]
    [InlineData("", "")]
    public void ControlCharactersAreEscaped_OtherTextStays(string text, string logged) => Assert.Equal(logged, LogText.Escape(text));

    /// <summary>
    /// A line that already starts with a tab gets no second one, "\r\n" counts as one break, and a
    /// lone "\r" is escaped as text. A tab that opens the message is escaped too, so a leading tab
    /// marks a continuation line.
    /// </summary>
    [Theory]
    [InlineData("one line", "one line")]
    [InlineData("refused \"a\nError: forged\"", "refused \"a\n\tError: forged\"")]
    [InlineData("script failed\nstack traceback:\n\t[C]: in ?", "script failed\n\tstack traceback:\n\t[C]: in ?")]
    [InlineData("windows\r\n   at Frame()\rx", "windows\n\t   at Frame()\\rx")]
    [InlineData("\tlead\u001b[2J", "\\tlead\\u001B[2J")]
    public void EveryLogLineAfterAnEntrysFirst_StartsWithATab(string message, string logged)
    {
        using var log = new LogCapture();
        EngineLog.Error(message);
        Assert.Equal(logged, Assert.Single(log.Errors));
    }
}
