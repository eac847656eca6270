using System.Runtime.CompilerServices;
using Velmora.Shell.Launcher;
using Xunit;

// The engine's scene, clock and caches are process-wide, as the shell's statics are; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Velmora.Shell.Tests;

internal static class AssemblySetup
{
    // The shell's settings are read at its class start-up; a settings file in the user's own config
    // folder (or beside the test binaries) must not steer the tests, so they read a file that never exists.
#pragma warning disable CA2255 // a test assembly, not a library
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseNoSettingsFile() =>
        Environment.SetEnvironmentVariable(ShellSettings.FileVariable,
            Path.Combine(Path.GetTempPath(), "velmora-tests-no-settings-" + Environment.ProcessId, ShellSettings.FileName));
}
