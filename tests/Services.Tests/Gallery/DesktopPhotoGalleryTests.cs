/*
 * Tests saving pictures to a gallery that is a plain folder on disk. Each test instance gets its
 * own temporary folder, removed in Dispose, and hands it to the gallery as the pictures root.
 * Saved files are read back and decoded, and refused names are checked by looking for leftovers on
 * disk.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Services.Gallery;

namespace Velmora.Services.Tests.Gallery;

public sealed class DesktopPhotoGalleryTests : IDisposable
{
    private readonly TempFolder _pictures = new();

    public void Dispose() => _pictures.Dispose();

    [Theory]
    [InlineData(GalleryAccess.Write, GalleryMediaType.Image)]
    [InlineData(GalleryAccess.Read, GalleryMediaType.Video)]
    public void EveryPermissionIsGranted(GalleryAccess access, GalleryMediaType media)
    {
        var gallery = new DesktopPhotoGallery(_pictures.Path);
        Assert.Equal(GalleryPermission.Granted, gallery.CheckPermission(access, media));
        Assert.Equal(GalleryPermission.Granted, gallery.RequestPermission(access, media));
    }

    [Fact]
    public void AnImageIsSavedAsPng_InAFolderOfItsAlbum_UnderThePictures()
    {
        var gallery = new DesktopPhotoGallery(_pictures.Path);
        var image = new Texture(2, 1);
        // One pixel has four different channel values, low alpha included, so swapped channels or
        // colour lost to transparency would show in the decoded bytes.
        image.SetPixel(1, 0, Color.FromBytes(5, 6, 7, 8));
        (bool Saved, string? Path)? reported = null;

        GalleryPermission answer = gallery.SaveImageToGallery(image, "Velmora", "shot.png", (saved, path) => reported = (saved, path));

        string expected = Path.Combine(_pictures.Path, "Velmora", "shot.png");
        Assert.Equal(GalleryPermission.Granted, answer);
        // Checked right after the call, so the callback must have run before SaveImageToGallery
        // returned.
        Assert.Equal((true, expected), reported);
        Assert.Equal(image.GetPixelData(), PngDecoder.Decode(File.ReadAllBytes(expected)).Rgba);
    }

    [Theory]
    [InlineData("../up", "a.png")]
    [InlineData("album", "../a.png")]
    [InlineData("/abs", "a.png")]
    [InlineData("album", "sub/a.png")]
    [InlineData("album", "sub\\a.png")]
    [InlineData(".", "a.png")]
    [InlineData("album", "..")]
    [InlineData("", "a.png")]
    [InlineData("album", " ")]
    public void NamesThatWouldLeaveTheirFolder_AreRefused(string album, string fileName)
    {
        // The root is a subfolder that does not exist yet. A file escaping through ../up would
        // land in the temporary folder, and the empty listing also proves that the root was not
        // created before the names were checked.
        var gallery = new DesktopPhotoGallery(Path.Combine(_pictures.Path, "pictures"));
        Assert.Throws<ArgumentException>(() => gallery.SaveImageToGallery(new Texture(1, 1), album, fileName, null));
        Assert.Empty(Directory.GetFileSystemEntries(_pictures.Path));
    }

    [Fact]
    public void WithoutAFolderGiven_TheAlbumsGoUnderTheUsersPictures()
    {
        string pictures = new DesktopPhotoGallery().PicturesFolder;
        // The actual folder depends on the user and machine, so only a non-empty, rooted path is
        // required.
        Assert.False(string.IsNullOrEmpty(pictures));
        Assert.True(Path.IsPathRooted(pictures));
    }
}
