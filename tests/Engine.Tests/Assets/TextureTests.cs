/*
 * Checks Texture as a pixel buffer with two states: the pixels being edited and those last
 * applied. Writes through SetPixel and FillRect change the first, and Apply copies them to the
 * second and raises the version. PngBytes and AppliedPixels show the applied state, while
 * GetPixel, GetPixelData and EncodeToPNG show the current one. The tests also cover clipping,
 * clamping, textures from bundles and refused sizes.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Assets;

public sealed class TextureTests : IDisposable
{
    /// <summary>
    /// The alpha is 200, not 255, so a test that compares this colour also notices a lost alpha
    /// channel.
    /// </summary>
    private static readonly Color Teal = Color.FromBytes(0, 128, 128, 200);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ANewTexture_IsTransparentBlack_AndKeepsWhatIsWritten()
    {
        // Width and height differ, so swapped coordinates would show: (2, 1) is the last pixel
        // here but lies outside a 2 by 3 texture.
        var texture = new Texture(3, 2, "canvas");

        Assert.Equal((3, 2, "canvas"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(new Color(0, 0, 0, 0), texture.GetPixel(2, 1));
        texture.SetPixel(2, 1, Teal);
        Assert.Equal(Teal, texture.GetPixel(2, 1));
        Assert.Equal(new Color(0, 0, 0, 0), texture.GetPixel(1, 1));
    }

    [Fact]
    public void Colours_AreKeptAtEightBitsAChannel_AndClamped()
    {
        var texture = new Texture(1, 1);
        texture.SetPixel(0, 0, new Color(0.5f, 1.7f, -2f, 0.999f));
        // 0.5 × 255 = 127.5 is rounded up to 128, 1.7 and -2 are clamped to 255 and 0, and 0.999 ×
        // 255 = 254.7 gives 255.
        Assert.Equal(Color.FromBytes(128, 255, 0, 255), texture.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void WritesOutsideTheTexture_AreClipped_AndReadsThere_Fail(int x, int y)
    {
        var texture = new Texture(3, 2);
        byte[] before = texture.GetPixelData();

        // Writes off the edge are ignored, so drawing code may overlap the border; a read has no
        // pixel to return and must throw.
        texture.SetPixel(x, y, Teal);
        texture.FillRect(x, y, 1, 1, Teal);

        Assert.Equal(before, texture.GetPixelData());
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(x, y));
    }

    /// <summary>
    /// The right and lower edges are exclusive: from -2 with width 4 the fill ends before column 2,
    /// leaving columns 0 and 1. In the last row x + width exceeds int and would wrap to -3, so the
    /// sum must not be trusted in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(-2, -2, 4, 4, new[] { "1100", "1100", "0000" })]
    [InlineData(2, 1, 100, 100, new[] { "0000", "0011", "0011" })]
    [InlineData(1, 0, 2, 3, new[] { "0110", "0110", "0110" })]
    [InlineData(1, 1, 0, 5, new[] { "0000", "0000", "0000" })]
    [InlineData(1, 1, -3, 5, new[] { "0000", "0000", "0000" })]
    [InlineData(int.MaxValue - 1, 0, int.MaxValue, 1, new[] { "0000", "0000", "0000" })]
    public void FillRect_FillsTheOverlapOnly(int x, int y, int width, int height, string[] rows)
    {
        var texture = new Texture(4, 3);
        texture.FillRect(x, y, width, height, Teal);
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                Assert.Equal(rows[row][column] == '1' ? Teal : new Color(0, 0, 0, 0), texture.GetPixel(column, row));
            }
        }
    }

    [Fact]
    public void Apply_CountsTheVersion_AndPngBytesShowTheAppliedPixelsOnly()
    {
        var texture = new Texture(2, 2);
        Assert.Equal(0, texture.Version);
        texture.SetPixel(0, 0, Teal);
        texture.Apply();
        Assert.Equal(1, texture.Version);

        // Written after Apply, so this pixel must be missing from PngBytes but present in
        // EncodeToPNG.
        texture.SetPixel(1, 1, Color.White);
        var applied = new Texture("applied", texture.PngBytes);

        Assert.Equal(Teal, applied.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 0, 0), applied.GetPixel(1, 1));
        Assert.Equal(Color.White, new Texture("now", texture.EncodeToPNG()).GetPixel(1, 1));

        texture.Apply();
        Assert.Equal(2, texture.Version);
        Assert.Equal(Color.White, new Texture("again", texture.PngBytes).GetPixel(1, 1));
    }

    [Fact]
    public void ABundleTexture_DecodesWithoutAWindow_AndKeepsItsBytesUntilApplied()
    {
        byte[] png = TestMedia.Png(4, 3, 10, 20, 30, 40);
        string path = Path.Combine(_folder.Path, "ab_ui");
        File.WriteAllBytes(path, TestBundles.Pack("ab_ui", new Dictionary<string, byte[]> { ["face.png"] = png }));
        Texture texture = Bundle.LoadFromFile(path)!.LoadAsset<Texture>("face.png")!;

        Assert.Equal(Color.FromBytes(10, 20, 30, 40), texture.GetPixel(3, 2));
        byte[] loaded = texture.PngBytes;
        Assert.Equal(png, loaded);
        texture.SetPixel(0, 0, Teal);
        // Until Apply is called the very array that was loaded is returned, with no new encoding,
        // even though a pixel has been edited.
        Assert.Same(loaded, texture.PngBytes);
        Assert.Equal(0, texture.Version);
        // The first four applied bytes are the pixel at (0, 0) in RGBA order, still with its
        // loaded colour.
        Assert.Equal(Color.FromBytes(10, 20, 30, 40), Color.FromBytes(texture.AppliedPixels[0], texture.AppliedPixels[1], texture.AppliedPixels[2], texture.AppliedPixels[3]));

        texture.Apply();
        Assert.Equal(Teal, Color.FromBytes(texture.AppliedPixels[0], texture.AppliedPixels[1], texture.AppliedPixels[2], texture.AppliedPixels[3]));
        Assert.NotEqual(png, texture.PngBytes);
        Assert.Equal(Teal, new Texture("re", texture.PngBytes).GetPixel(0, 0));
    }

    [Fact]
    public void GetPixelData_IsACopy_InRgbaRowsTopFirst()
    {
        var texture = new Texture(2, 2);
        texture.SetPixel(1, 0, Color.FromBytes(1, 2, 3, 4));
        byte[] data = texture.GetPixelData();
        // Pixel (1, 0) of a texture two wide starts at byte (0 × 2 + 1) × 4 = 4.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 1, 2, 3, 4, 0, 0, 0, 0, 0, 0, 0, 0 }, data);
        data[0] = 99;
        Assert.Equal(0, texture.GetPixelData()[0]);
    }

    /// <summary>
    /// 65536 × 65536 is 2^32, which wraps to 0 in 32 bits, so a size check on the wrapped product
    /// would miss it.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(-4, 4)]
    [InlineData(65536, 65536)]
    public void ImpossibleSizes_AreRefused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(width, height));
    }
}
