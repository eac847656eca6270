/*
 * Pins the numeric platform codes and checks the static application state: the two folder paths
 * and the quit flag. The paths outlive a test, so the test that changes them puts them back
 * itself, while FrameLoop.Reset clears the quit flag.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Platform;

public sealed class ApplicationTests : EngineTestBase
{
    [Theory]
    [InlineData(RuntimePlatform.OSXPlayer, 1)]
    [InlineData(RuntimePlatform.WindowsPlayer, 2)]
    [InlineData(RuntimePlatform.IPhonePlayer, 8)]
    [InlineData(RuntimePlatform.Android, 11)]
    [InlineData(RuntimePlatform.LinuxPlayer, 13)]
    public void Platforms_carry_their_codes(RuntimePlatform platform, int code)
    {
        Assert.Equal(code, (int)platform);
    }

    [Fact]
    public void Paths_are_settable_and_lose_a_trailing_separator()
    {
        // The values found here are also checked at the end as the defaults, so that check relies
        // on no earlier test having left other paths behind.
        string previousData = Application.PersistentDataPath;
        string previousPackaged = Application.PackagedFilesPath;
        try
        {
            // Only this path has a trailing slash; the other must come back unchanged.
            Application.PersistentDataPath = "/tmp/velmora-data/";
            Application.PackagedFilesPath = "/tmp/velmora-packaged";

            Assert.Equal("/tmp/velmora-data", Application.PersistentDataPath);
            Assert.Equal("/tmp/velmora-packaged", Application.PackagedFilesPath);
        }
        finally
        {
            Application.PersistentDataPath = previousData;
            Application.PackagedFilesPath = previousPackaged;
        }
        Assert.EndsWith(Path.Combine("Velmora", "data"), previousData);
        Assert.EndsWith("PackagedFiles", previousPackaged);
    }

    [Fact]
    public void Quit_is_reset_between_tests()
    {
        Application.Quit();
        Assert.True(Application.QuitRequested);

        FrameLoop.Reset();

        Assert.False(Application.QuitRequested);
    }
}
