using Velmora.Engine.Assets;

namespace Velmora.Services.Gallery;

/// <summary>The device's photo gallery: permission checks and requests, and saving images to an album.</summary>
public interface IPhotoGallery
{
    /// <summary>The current state of a permission, without asking the user.</summary>
    GalleryPermission CheckPermission(GalleryAccess access, GalleryMediaType media);

    /// <summary>Asks the user for a permission (a dialog where the device has one) and returns the answer.</summary>
    GalleryPermission RequestPermission(GalleryAccess access, GalleryMediaType media);

    /// <summary>
    /// Saves <paramref name="image"/>, encoded as PNG, into <paramref name="album"/> under
    /// <paramref name="fileName"/>; both must be plain names, not paths. Returns the write
    /// permission's state; <paramref name="onSaved"/>, when given, learns whether it was saved and where.
    /// </summary>
    GalleryPermission SaveImageToGallery(Texture image, string album, string fileName, Action<bool, string?>? onSaved);
}
