/*
 * Checks which settings files are searched on Linux when no file is named by variable and the
 * config folder does not exist yet. The two environment variables belong to the whole process, so
 * field initialisers save them before the test changes them and Dispose puts them back.
 */
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class SettingsFilesTests : IDisposable
{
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
        // Null removes the variable, so a file named on the developer's machine can't change the
        // search list.
        Environment.SetEnvironmentVariable(SettingsFiles.FileVariable, null);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);

        Assert.Equal(Path.Combine(config, "Velmora"), SettingsFiles.UserFolder);
        Assert.Equal(
            [Path.Combine(AppContext.BaseDirectory, SettingsFiles.FileName), Path.Combine(config, "Velmora", SettingsFiles.FileName)],
            SettingsFiles.SearchedFiles());
        // Working out the paths must not create the folder.
        Assert.False(Directory.Exists(config));
    }
}
