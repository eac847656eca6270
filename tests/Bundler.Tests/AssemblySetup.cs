using System.Runtime.CompilerServices;
using Velmora.Engine.Platform;

namespace Velmora.Bundler.Tests;

internal static class AssemblySetup
{
    // The signing key may come from the settings; the user's own settings file must not pick it,
    // so the tests name an empty one (a named file that is missing is an error).
#pragma warning disable CA2255 // a test assembly, not a library
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseEmptySettingsFile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "velmora-tests-settings-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, SettingsFiles.FileName);
        File.WriteAllText(file, "{}");
        Environment.SetEnvironmentVariable(SettingsFiles.FileVariable, file);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        Environment.SetEnvironmentVariable(SettingsFiles.EnvironmentPrefix + SigningKeySource.SettingKey, null);
    }
}
