using Velmora.Engine.Assets;
using Velmora.Engine.Platform;

namespace Velmora.Services.Gallery;

/// <summary>
/// The desktop's gallery: a folder per album under the user's pictures folder. Desktops ask no
/// permission, so every permission is granted.
/// </summary>
public sealed class DesktopPhotoGallery : IPhotoGallery
{
    /// <summary>A gallery whose albums live under <paramref name="picturesFolder"/> (the user's pictures folder when null).</summary>
    public DesktopPhotoGallery(string? picturesFolder = null)
    {
        PicturesFolder = picturesFolder ?? DefaultPicturesFolder();
    }

    public string PicturesFolder { get; }

    public GalleryPermission CheckPermission(GalleryAccess access, GalleryMediaType media) => GalleryPermission.Granted;

    public GalleryPermission RequestPermission(GalleryAccess access, GalleryMediaType media) => GalleryPermission.Granted;

    /// <summary>Writes the PNG to pictures/album/fileName; a failed write throws the platform's error instead of passing for a save.</summary>
    public GalleryPermission SaveImageToGallery(Texture image, string album, string fileName, Action<bool, string?>? onSaved)
    {
        ArgumentNullException.ThrowIfNull(image);
        GalleryNames.RequirePlainName(album, "album");
        GalleryNames.RequirePlainName(fileName, "file name");
        string folder = Path.Combine(PicturesFolder, album);
        string path = Path.Combine(folder, fileName);
        SafeFiles.WriteAllBytes(path, image.EncodeToPNG());
        onSaved?.Invoke(true, path);
        return GalleryPermission.Granted;
    }

    private static string DefaultPicturesFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(pictures)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures")
            : pictures;
    }
}
