using Velmora.Engine.Assets;

namespace Velmora.Services.Gallery;

/// <summary>A scriptable gallery for tests: answers what it is told and records what it was asked.</summary>
public sealed class FakePhotoGallery : IPhotoGallery
{
    /// <summary>What <see cref="CheckPermission"/> answers.</summary>
    public GalleryPermission Permission { get; set; } = GalleryPermission.Granted;

    /// <summary>What <see cref="RequestPermission"/> answers; the answer also becomes <see cref="Permission"/>.</summary>
    public GalleryPermission RequestAnswer { get; set; } = GalleryPermission.Granted;

    /// <summary>What <see cref="SaveImageToGallery"/> answers; an image is kept only when it is granted.</summary>
    public GalleryPermission SaveAnswer { get; set; } = GalleryPermission.Granted;

    public List<(GalleryAccess Access, GalleryMediaType Media)> Checks { get; } = new();

    public List<(GalleryAccess Access, GalleryMediaType Media)> Requests { get; } = new();

    /// <summary>Every image saved, as its PNG bytes with album and file name.</summary>
    public List<(byte[] Png, string Album, string FileName)> Saved { get; } = new();

    public GalleryPermission CheckPermission(GalleryAccess access, GalleryMediaType media)
    {
        Checks.Add((access, media));
        return Permission;
    }

    public GalleryPermission RequestPermission(GalleryAccess access, GalleryMediaType media)
    {
        Requests.Add((access, media));
        Permission = RequestAnswer;
        return RequestAnswer;
    }

    public GalleryPermission SaveImageToGallery(Texture image, string album, string fileName, Action<bool, string?>? onSaved)
    {
        ArgumentNullException.ThrowIfNull(image);
        GalleryNames.RequirePlainName(album, "album");
        GalleryNames.RequirePlainName(fileName, "file name");
        bool saved = SaveAnswer == GalleryPermission.Granted;
        if (saved)
        {
            Saved.Add((image.EncodeToPNG(), album, fileName));
        }
        onSaved?.Invoke(saved, saved ? album + "/" + fileName : null);
        return SaveAnswer;
    }
}
