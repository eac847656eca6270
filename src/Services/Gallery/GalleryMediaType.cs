namespace Velmora.Services.Gallery;

/// <summary>The kind of media a gallery permission is for.</summary>
public enum GalleryMediaType
{
    Image,
    Video,
    Audio,
}
