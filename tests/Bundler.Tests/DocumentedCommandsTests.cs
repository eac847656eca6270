using System.Text.RegularExpressions;

namespace Velmora.Bundler.Tests;

/// <summary>The bundler command lines that the README and docs/bundles.md show, as a user would type them.</summary>
public sealed partial class DocumentedCommandsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("README.md")]
    [InlineData("docs/bundles.md")]
    public void Every_bundler_command_shown_is_one_the_bundler_accepts(string document)
    {
        string text = File.ReadAllText(Repository.File(document));
        Assert.DoesNotMatch(BareBundler(), text);
        string[] commands = [.. Shown().Matches(text).Select(m => m.Groups[1].Value)];
        Assert.NotEmpty(commands);
        Assert.True(File.Exists(Repository.File("tools/Bundler/Velmora.Bundler.csproj")));

        foreach (string command in commands)
        {
            string[] words = Optional().Replace(command, "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Every file or folder named, placeholder or example, becomes one of this test's own.
            string[] args = [.. words.Select((word, i) => i == 0 || word.StartsWith("--", StringComparison.Ordinal)
                || (i > 0 && words[i - 1] == "--release") ? word : _temp.File($"{i}-{Path.GetFileName(word.Trim('<', '>'))}"))];

            Assert.True(Program.Main(args) != 2, $"\"{command}\" in {document} is no command line of the bundler");
        }
    }

    // "bundler pack ..." as if a bundler command were installed, which a fresh clone has not.
    [GeneratedRegex(@"(^|\s|`)bundler (pack|keygen|publickey|fileindex|versionmap)\b", RegexOptions.Multiline)]
    private static partial Regex BareBundler();

    [GeneratedRegex(@"dotnet run --project tools/Bundler -- ([^`\n]+)")]
    private static partial Regex Shown();

    [GeneratedRegex(@"\[[^\]]*\]")]
    private static partial Regex Optional();
}
