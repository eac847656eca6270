/*
 * Checks how SettingsFiles locates its settings file, expands a leading tilde, and reads path and
 * whole-number settings from environment variables. A setting is asked for without its prefix: the
 * tests set VELMORA_TEST_PORT and read TEST_PORT. Environment variables belong to the whole
 * process, so the class saves the two it overwrites and restores them in Dispose, while the nested
 * EnvironmentVariable removes its own variable when its using scope ends.
 */
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class SettingsFilesTests : IDisposable
{
    /// <summary>
    /// Null when the variable was not set; writing null back in Dispose removes it again, so both
    /// states are restored.
    /// </summary>
    private readonly string? _settingsFile = Environment.GetEnvironmentVariable(SettingsFiles.FileVariable);
    private readonly string? _configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SettingsFiles.FileVariable, _settingsFile);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _configHome);
        _temp.Dispose();
    }

    [SkippableFact]
    public void A_config_folder_that_does_not_exist_yet_still_names_the_users_settings_file()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "XDG_CONFIG_HOME names the config folder on Linux");
        string config = _temp.File("not-made-yet");
        // With no file named, the search falls back to the two standard places checked below, the
        // application's folder before the user's.
        Environment.SetEnvironmentVariable(SettingsFiles.FileVariable, null);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);

        Assert.Equal(Path.Combine(config, "Velmora"), SettingsFiles.UserFolder);
        Assert.Equal(
            [Path.Combine(AppContext.BaseDirectory, SettingsFiles.FileName), Path.Combine(config, "Velmora", SettingsFiles.FileName)],
            SettingsFiles.SearchedFiles());
        // Working out the paths must not create the folder.
        Assert.False(Directory.Exists(config));
    }

    /// <summary>
    /// Only a lone "~" or a "~/" at the very start is replaced; elsewhere the tilde is an ordinary
    /// character. Attributes take constants only, so "{home}" is filled in when the test runs.
    /// </summary>
    [Theory]
    [InlineData("~/pd", "{home}/pd")]
    [InlineData("~", "{home}")]
    [InlineData("~/", "{home}")]
    [InlineData("~pd", "~pd")]
    [InlineData("./~/pd", "./~/pd")]
    [InlineData("/data/~/pd", "/data/~/pd")]
    [InlineData("pd", "pd")]
    public void A_leading_tilde_slash_is_the_home_folder(string setting, string expected)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected.Replace("{home}", home, StringComparison.Ordinal), SettingsFiles.ExpandHome(setting));
    }

    [Fact]
    public void Every_path_setting_is_read_with_the_home_folder_put_in()
    {
        using var variable = new EnvironmentVariable("VELMORA_TEST_PATH", "~/data");

        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "data"), SettingsFiles.GetPath("TEST_PATH"));
        Assert.Null(SettingsFiles.GetPath("TEST_PATH_NOT_SET"));
    }

    /// <summary>
    /// An expected -1 marks a refusal and is not a returned value; null text leaves the variable
    /// unset and must give null. 1 and 65535 are accepted as the ends of the range, 0 and 65536 lie
    /// one step outside, and the last number is too large for a long yet must be refused with the
    /// same FormatException.
    /// </summary>
    [Theory]
    [InlineData("8080", 8080L)]
    [InlineData(" 1 ", 1L)]
    [InlineData("65535", 65535L)]
    [InlineData(null, null)]
    [InlineData("abc", -1L)]
    [InlineData("0", -1L)]
    [InlineData("65536", -1L)]
    [InlineData("80.5", -1L)]
    [InlineData("-8080", -1L)]
    [InlineData("0x50", -1L)]
    [InlineData("99999999999999999999", -1L)]
    public void A_number_setting_is_a_whole_number_in_its_range_or_refused_by_name(string? text, long? expected)
    {
        using var variable = new EnvironmentVariable("VELMORA_TEST_PORT", text);

        if (expected == -1)
        {
            FormatException refused = Assert.Throws<FormatException>(() => SettingsFiles.GetInteger("TEST_PORT", 1, 65535));
            // The message gives the setting's name and range but not the refused text.
            Assert.Equal("the setting TEST_PORT is not a whole number from 1 to 65535", refused.Message);
        }
        else
        {
            Assert.Equal(expected, SettingsFiles.GetInteger("TEST_PORT", 1, 65535));
        }
    }

    [Fact]
    public void A_named_settings_file_that_is_missing_is_told_apart_from_no_file_named()
    {
        string file = _temp.File("settings.json");
        Environment.SetEnvironmentVariable(SettingsFiles.FileVariable, file);
        // The path comes back only while a file is named and absent. Once it exists, or no file is
        // named, the result is null.
        Assert.Equal(file, SettingsFiles.MissingNamedFile);

        File.WriteAllText(file, "{}");
        Assert.Null(SettingsFiles.MissingNamedFile);

        Environment.SetEnvironmentVariable(SettingsFiles.FileVariable, null);
        Assert.Null(SettingsFiles.MissingNamedFile);
    }

    private sealed class EnvironmentVariable : IDisposable
    {
        private readonly string _name;

        public EnvironmentVariable(string name, string? value)
        {
            _name = name;
            Environment.SetEnvironmentVariable(name, value);
        }

        /// <summary>
        /// Removes the variable without restoring an earlier value, so use it only for names that
        /// nothing else sets.
        /// </summary>
        public void Dispose() => Environment.SetEnvironmentVariable(_name, null);
    }
}
