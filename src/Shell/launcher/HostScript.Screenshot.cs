using System.Collections;
using System.Globalization;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Routines;
using Velmora.Services.Gallery;
using Velmora.Shell.Net;

namespace Velmora.Shell.Launcher;

// Saving a screenshot texture to the photo gallery (a folder on desktops) and the notification after it.
public partial class HostScript
{
    internal const string DefaultScreenShotFolderName = "Velmora";
    internal const string IosAlbumName = "Camera Roll";
    internal const string DesktopFolderName = "SavedImages";
    internal const string SavedNotice = "已保存至相册";
    private const string ScreenshotPrefix = "screenshot_";
    private const string ScreenshotStampFormat = "yyyyMMddHHmmssfff";
    private const float NotificationDelaySeconds = 1f;

    /// <summary>State of the last screenshot save: 0 no result yet, -1 permission being asked, 1 saved, -2 permission denied (phones).</summary>
    public static int savesuccess;

    /// <summary>Album (phones) or folder under the persistent data folder (elsewhere) of saved screenshots.</summary>
    public static string screenShotFolderName = DefaultScreenShotFolderName;

    /// <summary>The photo gallery the saves use; the desktop one unless a test or a phone build sets another.</summary>
    internal static IPhotoGallery Gallery { get; set; } = new DesktopPhotoGallery();

    /// <summary>
    /// A routine that saves <paramref name="texture"/> as a PNG named "screenshot_" + local time: to the
    /// phone's gallery, or to "SavedImages" under the persistent data folder elsewhere. Start it on a
    /// behaviour; <see cref="savesuccess"/> tells how it went. After -1, call again once the permission is answered.
    /// </summary>
    public static IEnumerator SaveTexToLocal(Texture? texture)
    {
        savesuccess = 0;
        GalleryPermission permission = Gallery.CheckPermission(GalleryAccess.Write, GalleryMediaType.Image);
        EngineLog.Info(permission.ToString());
        RuntimePlatform platform = Application.Platform;
        bool phone = platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
        switch (permission)
        {
            case GalleryPermission.ShouldAsk:
                savesuccess = -1;
                Gallery.RequestPermission(GalleryAccess.Write, GalleryMediaType.Image);
                yield break;
            case GalleryPermission.Granted:
                break;
            default:
                if (phone)
                {
                    savesuccess = -2;
                }
                yield break;
        }

        if (EngineObject.IsNoneOrDestroyed(texture))
        {
            EngineLog.Error("Texture is null");
            yield break;
        }
        if (platform != RuntimePlatform.Android)
        {
            screenShotFolderName = platform == RuntimePlatform.IPhonePlayer ? IosAlbumName : DesktopFolderName;
        }
        // A script may have set the name: it must stay a folder of the persistent data folder.
        GalleryNames.RequirePlainName(screenShotFolderName, "screenshot folder");
        string folder = Path.Combine(Application.PersistentDataPath, screenShotFolderName);
        SafeFiles.CreatePrivateFolder(folder);
        string fileName = ScreenshotPrefix + ClientUtils.Clock.GetLocalNow().ToString(ScreenshotStampFormat, CultureInfo.InvariantCulture) + ".png";

        bool done;
        string savedTo;
        if (phone)
        {
            GalleryPermission saved = Gallery.SaveImageToGallery(texture!, screenShotFolderName, fileName, null);
            done = saved == GalleryPermission.Granted;
            savedTo = saved.ToString();
        }
        else
        {
            savedTo = Path.Combine(folder, fileName);
            SafeFiles.WriteAllBytes(savedTo, texture!.EncodeToPNG());
            done = true;
        }

        if (!done)
        {
            EngineLog.Error("保存失败");
            yield break;
        }
        EngineLog.Info("Image saved to: " + savedTo);
        EngineLog.Info(fileName);
        savesuccess = 1;
        yield return ShowNotification(SavedNotice);
    }

    /// <summary>Puts the statics of the screenshot save back as at class start-up (tests).</summary>
    internal static void ResetScreenshotStatics()
    {
        savesuccess = 0;
        screenShotFolderName = DefaultScreenShotFolderName;
        Gallery = new DesktopPhotoGallery();
    }

    private static IEnumerator ShowNotification(string text)
    {
        yield return new WaitForSeconds(NotificationDelaySeconds);
        Clipboard.Text = text;
        MoviePlayer.PlayFullScreenMovie("", new Color(0f, 0f, 0f, 0f), MovieControlMode.Hidden, MovieScalingMode.AspectFit);
    }
}
