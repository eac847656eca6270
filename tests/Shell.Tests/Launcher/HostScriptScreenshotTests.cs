/*
 * Runs the screenshot-saving routine against a fixed clock, a pretend platform and a fake photo
 * gallery. The routine checks the texture and the gallery permission, writes a file on the desktop
 * or hands a PNG to the gallery on a phone, sets HostScript.savesuccess, and about a second later
 * shows a notification. Saving finishes within the call that starts the routine, so tests check
 * the result at once and step frames only for the notification. Platform, clock and HostScript's
 * screenshot state are static, so Dispose restores them.
 */
using System.Collections;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Services.Gallery;
using Velmora.Shell.Launcher;
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Launcher;

public sealed class HostScriptScreenshotTests : IDisposable
{
    // 2026-03-04 05:06:07.089 UTC, seen from UTC+8.
    private const string ExpectedFileName = "screenshot_20260304130607089.png";

    private readonly PersistentDataFixture _fixture = new();
    /// <summary>
    /// The clock and platform are read here, before the constructor or a test changes them, so that
    /// Dispose can put them back.
    /// </summary>
    private readonly TimeProvider _clock = ClientUtils.Clock;
    private readonly RuntimePlatform _platform = Application.Platform;
    private readonly FakePhotoGallery _gallery = new();
    private readonly Behaviour _runner;

    public HostScriptScreenshotTests()
    {
        // Clears the album name, result and gallery an earlier test may have left, since the
        // routine keeps its changes to them.
        HostScript.ResetScreenshotStatics();
        ClientUtils.Clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero), FixedClock.Zone(8));
        _runner = new SceneObject("runner").AddComponent<CoroutineRunner>();
    }

    public void Dispose()
    {
        HostScript.ResetScreenshotStatics();
        ClientUtils.Clock = _clock;
        Application.Platform = _platform;
        _fixture.Dispose();
    }

    private static Texture Picture()
    {
        var texture = new Texture(3, 2, "shot");
        // A single marked pixel off the diagonal makes a flipped or transposed image differ from
        // the expected one.
        texture.SetPixel(2, 1, Color.FromBytes(9, 8, 7, 255));
        return texture;
    }

    private void Save(Texture? texture) => _runner.StartRoutine(HostScript.SaveTexToLocal(texture));

    // The notification waits one second of game time.
    private static void WaitForTheNotification() => PersistentDataFixture.Step(3, 0.5);

    [Fact]
    public void OnTheDesktop_TheFileGoesToSavedImages_ThenTheNotificationCopiesItsText()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Texture picture = Picture();

        Save(picture);

        string path = Path.Combine(_fixture.PersistentDataPath, "SavedImages", ExpectedFileName);
        Assert.Equal(1, HostScript.savesuccess);
        Assert.Equal("SavedImages", HostScript.screenShotFolderName);
        (_, _, byte[] rgba) = PngDecoder.Decode(File.ReadAllBytes(path));
        Assert.Equal(picture.GetPixelData(), rgba);
        // The exact list fixes the order as well: permission first, then the full path, then the
        // bare file name.
        Assert.Equal(["Granted", "Image saved to: " + path, ExpectedFileName], _fixture.InfoLines);
        // Nothing has been shown yet, which proves that the notification waits instead of running
        // with the save.
        Assert.Empty(MoviePlayer.Requests);

        WaitForTheNotification();
        Assert.Equal("已保存至相册", Clipboard.Text);
        // The notification ends in a single movie request with hidden controls, made after the
        // text reached the clipboard.
        Assert.Equal([new MovieRequest("", new Color(0, 0, 0, 0), MovieControlMode.Hidden, MovieScalingMode.AspectFit, MoviePlayer.DefaultSeconds)], MoviePlayer.Requests);
        Assert.Empty(_fixture.Errors);
    }

    /// <summary>
    /// On phones 1 means saved, -1 that permission was asked for and -2 that it was denied. A
    /// denial on the desktop leaves the value at 0 instead, while the need to ask gives -1 there
    /// too.
    /// </summary>
    public static TheoryData<RuntimePlatform, GalleryPermission, int, string> PermissionStates => new()
    {
        // platform, permission, savesuccess after, album the picture went to ("" none)
        { RuntimePlatform.Android, GalleryPermission.Granted, 1, "Velmora" },
        { RuntimePlatform.Android, GalleryPermission.ShouldAsk, -1, "" },
        { RuntimePlatform.Android, GalleryPermission.Denied, -2, "" },
        { RuntimePlatform.IPhonePlayer, GalleryPermission.Granted, 1, "Camera Roll" },
        { RuntimePlatform.IPhonePlayer, GalleryPermission.ShouldAsk, -1, "" },
        { RuntimePlatform.IPhonePlayer, GalleryPermission.Denied, -2, "" },
        { RuntimePlatform.WindowsPlayer, GalleryPermission.ShouldAsk, -1, "" },
        { RuntimePlatform.WindowsPlayer, GalleryPermission.Denied, 0, "" },
    };

    [Theory]
    [MemberData(nameof(PermissionStates))]
    public void OnAPretendPhone_EachPermissionStateEndsItsOwnWay(RuntimePlatform platform, GalleryPermission permission, int savesuccess, string album)
    {
        Application.Platform = platform;
        _gallery.Permission = permission;
        HostScript.Gallery = _gallery;

        Save(Picture());

        Assert.Equal(savesuccess, HostScript.savesuccess);
        Assert.Equal(permission.ToString(), _fixture.InfoLines[0]);
        Assert.Equal([(GalleryAccess.Write, GalleryMediaType.Image)], _gallery.Checks);
        // Only the ShouldAsk state may bring up a permission request; granted and denied must not.
        Assert.Equal(permission == GalleryPermission.ShouldAsk ? 1 : 0, _gallery.Requests.Count);
        if (album.Length == 0)
        {
            Assert.Empty(_gallery.Saved);
            return;
        }
        var saved = Assert.Single(_gallery.Saved);
        Assert.Equal((album, ExpectedFileName), (saved.Album, saved.FileName));
        // Decoding the stored PNG and comparing pixels avoids depending on the exact bytes of the
        // encoder.
        Assert.Equal(Picture().GetPixelData(), new Texture("back", saved.Png).GetPixelData());
        // The phone also gets an empty folder of the album's name under the persistent data folder.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_fixture.PersistentDataPath, album)));
        // On a phone the message ends with the gallery's answer, not with a path as on the
        // desktop.
        Assert.Contains("Image saved to: Granted", _fixture.InfoLines);
        Assert.Equal(album, HostScript.screenShotFolderName);
        WaitForTheNotification();
        Assert.Equal("已保存至相册", Clipboard.Text);
    }

    /// <summary>
    /// On iOS the routine overwrites the static folder name, and saving on Android does not set it
    /// back, so the second album is the same. The reset between tests keeps this from reaching
    /// others.
    /// </summary>
    [Fact]
    public void OnIos_TheAlbumStaysCameraRoll_ForLaterSaves()
    {
        Application.Platform = RuntimePlatform.IPhonePlayer;
        HostScript.Gallery = _gallery;
        Save(Picture());
        Application.Platform = RuntimePlatform.Android;
        Save(Picture());
        Assert.Equal(["Camera Roll", "Camera Roll"], _gallery.Saved.Select(s => s.Album));
    }

    /// <summary>
    /// The permission check passes, but the gallery's answer to the save itself is a denial. That
    /// must count as a failure: one error, no success value and, even after the wait, no
    /// notification.
    /// </summary>
    [Fact]
    public void APhoneSaveTheGalleryDoesNotGrant_IsAnErrorAndLeavesZero()
    {
        Application.Platform = RuntimePlatform.Android;
        _gallery.SaveAnswer = GalleryPermission.Denied;
        HostScript.Gallery = _gallery;

        Save(Picture());

        Assert.Equal(0, HostScript.savesuccess);
        Assert.Equal(["保存失败"], _fixture.Errors);
        WaitForTheNotification();
        Assert.Empty(MoviePlayer.Requests);
    }

    /// <summary>
    /// A destroyed texture is treated like null. The check comes before any file work, so not even
    /// the SavedImages folder may appear.
    /// </summary>
    [Fact]
    public void NoTexture_OrADestroyedOne_IsAnErrorAndLeavesZero()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        var gone = new Texture(1, 1);
        SceneObject.DestroyImmediate(gone);

        Save(null);
        Save(gone);

        Assert.Equal(["Texture is null", "Texture is null"], _fixture.Errors);
        Assert.Equal(0, HostScript.savesuccess);
        Assert.False(Directory.Exists(Path.Combine(_fixture.PersistentDataPath, "SavedImages")));
    }

    /// <summary>
    /// The name must be one plain folder name: "a/b" would stay below the data folder and is
    /// refused as well. Refusal comes before the gallery is used, so nothing is saved there either.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void AnAlbumNameThatWouldLeaveTheDataFolder_IsRefused(string name)
    {
        Application.Platform = RuntimePlatform.Android;
        HostScript.Gallery = _gallery;
        HostScript.screenShotFolderName = name;

        Save(Picture());

        Assert.Equal(0, HostScript.savesuccess);
        Assert.Empty(_gallery.Saved);
        Assert.Contains(_fixture.Errors, e => e.Contains("would leave its folder", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_fixture.Root, "outside")));
    }

    [Fact]
    public void ADesktopWriteThatFails_EndsTheRoutineWithTheError_AndLeavesZero()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        // A file with the folder's name makes creating the folder fail. The exception must end in
        // the error log through the routine runner and not escape from the call that started it.
        File.WriteAllText(Path.Combine(_fixture.PersistentDataPath, "SavedImages"), "a file where the folder should be");

        Save(Picture());

        Assert.Equal(0, HostScript.savesuccess);
        Assert.Single(_fixture.Errors);
    }

    /// <summary>
    /// An enumerator holds its own position, so handing out a shared one would make a second save
    /// carry on where the first stopped.
    /// </summary>
    [Fact]
    public void EachCallIsANewRoutine()
    {
        IEnumerator first = HostScript.SaveTexToLocal(null);
        Assert.NotSame(first, HostScript.SaveTexToLocal(null));
    }
}
