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
}
