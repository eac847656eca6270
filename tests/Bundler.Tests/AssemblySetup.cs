using System.Runtime.CompilerServices;
using Velmora.Engine.Platform;

namespace Velmora.Bundler.Tests;

internal static class AssemblySetup
{
    // The signing key may come from the settings; the user's own settings file must not pick it.
#pragma warning disable CA2255 // a test assembly, not a library
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseNoSettingsFile()
    {
        Environment.SetEnvironmentVariable(SettingsFiles.FileVariable,
            Path.Combine(Path.GetTempPath(), "velmora-tests-no-settings-" + Environment.ProcessId, SettingsFiles.FileName));
        Environment.SetEnvironmentVariable(SettingsFiles.EnvironmentPrefix + SigningKeySource.SettingKey, null);
    }
}
