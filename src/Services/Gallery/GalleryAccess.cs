namespace Velmora.Services.Gallery;

/// <summary>What a permission covers: reading the gallery or adding to it.</summary>
public enum GalleryAccess
{
    Read,
    Write,
}
