/*
 * Exercises the launcher's settings lookup against JSON files in a temporary folder. ReadFiles is
 * checked directly on a list of paths, while Get and SearchedFiles depend on process-wide state:
 * an environment variable naming the file, and whatever Reload last read. The tests therefore call
 * Reload after changing the variable or the file, and Dispose restores the variable before it
 * reloads.
 */
using Velmora.Engine.Core;
using Velmora.Shell.Launcher;
using Xunit;

namespace Velmora.Shell.Tests.Launcher;

public sealed class ShellSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-settings-").FullName;
    private readonly string? _settingsFile = Environment.GetEnvironmentVariable(ShellSettings.FileVariable);

    public void Dispose()
    {
        // Restored ahead of Reload, so that the reload works from the value found at construction;
        // a null here deletes the variable.
        Environment.SetEnvironmentVariable(ShellSettings.FileVariable, _settingsFile);
        Environment.SetEnvironmentVariable("VELMORA_TEST_KEY", null);
        ShellSettings.Reload();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void Later_files_win_and_numbers_read_as_text()
    {
        string app = Write("app.json", """{"API_IP":"10.0.0.1","API_PORT":8080,"ONLY_APP":"a"}""");
        string user = Write("user.json", """{"API_IP":"10.0.0.2"}""");

        // The middle path is never created and must be skipped without an error.
        var settings = ShellSettings.ReadFiles([app, Path.Combine(_folder, "missing.json"), user]);

        Assert.Equal("10.0.0.2", settings["API_IP"]);
        Assert.Equal("8080", settings["API_PORT"]);
        Assert.Equal("a", settings["ONLY_APP"]);
    }

    [Fact]
    public void Environment_overrides_the_file_and_nothing_logs_a_value()
    {
        string secret = "s3cr3t-token-value";
        // The text breaks off after a comma, so it is not valid JSON, although TEST_KEY itself is
        // complete.
        string file = Write("s.json", $$"""{"TEST_KEY":"{{secret}}","BAD":[1], """);
        using var log = new LogCapture();
        Environment.SetEnvironmentVariable(ShellSettings.FileVariable, file);
        ShellSettings.Reload();
        Assert.Equal([file], ShellSettings.SearchedFiles());
        Assert.Null(ShellSettings.Get("TEST_KEY")); // malformed file: ignored as a whole

        File.WriteAllText(file, $$"""{"TEST_KEY":"{{secret}}","BAD":[1]}""");
        ShellSettings.Reload();
        Assert.Equal(secret, ShellSettings.Get("TEST_KEY"));
        // An array has no text form here and reads as null, without spoiling TEST_KEY beside it.
        Assert.Null(ShellSettings.Get("BAD"));

        // No Reload follows: Get sees the variable, the key with VELMORA_ in front, straight away.
        Environment.SetEnvironmentVariable("VELMORA_TEST_KEY", "from-env");
        Assert.Equal("from-env", ShellSettings.Get("TEST_KEY"));

        string[] lines = log.Lines.Select(l => l.Line).ToArray();
        // Without this, the next check would also pass on an empty log.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Tests_read_no_settings_file_of_the_user_or_beside_the_app()
    {
        ShellSettings.Reload();

        // The test leaves the file variable as it found it, so the result depends on the
        // environment the test process was started with.
        string file = Assert.Single(ShellSettings.SearchedFiles());
        Assert.False(File.Exists(file), file);
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
