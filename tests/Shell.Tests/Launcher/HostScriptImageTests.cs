using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Launcher;

public sealed class HostScriptImageTests : IDisposable
{
    /// <summary>
    /// Differs from the source colours, whose blue is 7, so a pixel that still has it was not
    /// written.
    /// </summary>
    private static readonly Color Untouched = Color.FromBytes(1, 2, 3, 4);

    private readonly PersistentDataFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    // A distinct colour per source pixel.
    private static Texture Source(int width, int height)
    {
        var texture = new Texture(width, height, "server");
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                texture.SetPixel(x, y, Color.FromBytes((byte)(10 + x), (byte)(100 + y), 7));
            }
        }
        return texture;
    }

    private static Texture Target(int width, int height)
    {
        var texture = new Texture(width, height, "color");
        texture.FillRect(0, 0, width, height, Untouched);
        return texture;
    }

    /// <summary>
    /// The factor is target width over source width, and each block starts at column times factor,
    /// rounded up. For 4 to 10 the factor is 2.5 and the starts are 0, 3, 5 and 8, giving blocks of
    /// 3, 2, 3 and 2 pixels. For 4 to 2 the starts are 0, 1, 1 and 2, so columns 1 and 3 have no
    /// width and only 0 and 2 appear.
    /// </summary>
    public static TheoryData<int, int, int, int, int[]> Mosaics => new()
    {
        // source width, source height, target width, target height, source column (and row) of each target column; -1: untouched
        { 4, 4, 10, 10, [0, 0, 0, 1, 1, 2, 2, 2, 3, 3] },
        { 3, 3, 6, 6, [0, 0, 1, 1, 2, 2] },
        { 2, 2, 2, 2, [0, 1] },
        { 3, 3, 7, 7, [0, 0, 0, 1, 1, 2, 2] },
        // The height is not consulted: a taller target keeps its lower rows, a shorter one is clipped.
        { 2, 2, 4, 6, [0, 0, 1, 1, -1, -1] },
        { 4, 4, 8, 3, [0, 0, 1, 1, 2, 2, 3, 3] },
        // A narrower target: factor 0.5, blocks of one pixel (from even columns) or none.
        { 4, 4, 2, 2, [0, 2] },
    };

    [Theory]
    [MemberData(nameof(Mosaics))]
    public void Mosaic_FillsBlocksOfTheWidthFactorOnBothAxes(int sourceWidth, int sourceHeight, int targetWidth, int targetHeight, int[] map)
    {
        Texture server = Source(sourceWidth, sourceHeight);
        Texture color = Target(targetWidth, targetHeight);
        Texture serverRef = server, colorRef = color;

        HostScript.applySmallTxtToLargeTxtWithMosac(ref serverRef, ref colorRef);

        // The parameters are passed by ref, but the method writes into the given target and must
        // not swap either texture for a new one.
        Assert.Same(server, serverRef);
        Assert.Same(color, colorRef);
        for (int x = 0; x < targetWidth; x++)
        {
            for (int y = 0; y < targetHeight; y++)
            {
                // One map serves both axes because the width factor is used for rows as well; -1
                // marks a target row that no source row reaches.
                int column = map[x];
                int row = y < map.Length ? map[y] : -1;
                Color expected = column < 0 || row < 0 ? Untouched : server.GetPixel(column, row);
                Assert.True(expected == color.GetPixel(x, y), $"target ({x}, {y}) is {color.GetPixel(x, y)}, expected {expected}");
            }
        }
        // The caller applies.
        Assert.Equal(0, color.Version);
    }

    // From 2048 on, float32 has no room for 0.9999 below the next whole number: the sum rounds up,
    // so every edge from there moves one pixel right (in double arithmetic they would not).
    [Theory]
    [InlineData(2043, 510)]
    [InlineData(2044, 511)]
    [InlineData(2047, 511)]
    [InlineData(2048, 511)]
    [InlineData(2049, 512)]
    [InlineData(4092, 1022)]
    [InlineData(4093, 1023)]
    [InlineData(4095, 1023)]
    public void Mosaic_RoundsItsEdgesInFloat32(int targetColumn, int sourceColumn)
    {
        var server = new Texture(1024, 1, "server");
        for (int x = 0; x < 1024; x++)
        {
            // One byte cannot number 1024 columns, so red holds the column modulo 256 and green
            // the quotient; together they are unique.
            server.SetPixel(x, 0, Color.FromBytes((byte)(x % 256), (byte)(x / 256), 7));
        }
        // Four rows are what the single source row covers at factor 4.
        Texture color = Target(4096, 4);

        HostScript.applySmallTxtToLargeTxtWithMosac(ref server, ref color);

        for (int y = 0; y < 4; y++)
        {
            Assert.True(server.GetPixel(sourceColumn, 0) == color.GetPixel(targetColumn, y), $"target ({targetColumn}, {y}) is {color.GetPixel(targetColumn, y)}");
        }
    }

    // The block-by-block rule through the colour API, as the mosaic was first written.
    private static void BlockByBlock(Texture server, Texture color)
    {
        float s = (float)color.Width / (float)server.Width;
        static int Edge(float v) => (int)MathF.Floor(v + 0.9999f);
        for (int i = 0; i < server.Width; i++)
        {
            for (int j = 0; j < server.Height; j++)
            {
                int left = Edge(s * i), top = Edge(s * j);
                color.FillRect(left, top, Edge(s * (i + 1)) - left, Edge(s * (j + 1)) - top, server.GetPixel(i, j));
            }
        }
    }

    private static Texture Noise(int width, int height, int seed)
    {
        var texture = new Texture(width, height, "noise");
        new Random(seed).NextBytes(texture.GetWritablePixelBytes());
        return texture;
    }

    [Theory]
    [InlineData(1024, 1024, 1024, 1024)]
    [InlineData(64, 64, 1024, 1024)]
    [InlineData(7, 5, 100, 9)]
    [InlineData(9, 13, 4, 31)]
    [InlineData(3, 2, 2500, 3)]
    [InlineData(2500, 3, 2500, 4)]
    public void Mosaic_GivesThePixelsOfTheBlockByBlockRule(int sourceWidth, int sourceHeight, int targetWidth, int targetHeight)
    {
        Texture server = Noise(sourceWidth, sourceHeight, 1);
        Texture color = Noise(targetWidth, targetHeight, 2);
        Texture expected = Noise(targetWidth, targetHeight, 2);

        HostScript.applySmallTxtToLargeTxtWithMosac(ref server, ref color);
        BlockByBlock(server, expected);

        Assert.True(expected.PixelBytes.SequenceEqual(color.PixelBytes));
    }

    [Fact]
    public void Mosaic_OfATextureIntoItself_ReadsThePixelsAsTheyWere()
    {
        // Past 2048 the edges move one pixel right, so pixels overwritten early would be read again.
        Texture texture = Noise(2500, 2, 3);
        Texture expected = Noise(2500, 2, 3);
        Texture original = Noise(2500, 2, 3);

        HostScript.applySmallTxtToLargeTxtWithMosac(ref texture, ref texture);
        BlockByBlock(original, expected);

        Assert.True(expected.PixelBytes.SequenceEqual(texture.PixelBytes));
    }

    /// <summary>
    /// The pixels are set and never applied, so the encoder must read the texture's current pixels.
    /// The round trip also checks that the row order survives.
    /// </summary>
    [Fact]
    public void ConvertTxt2dToByteArr_EncodesTheCurrentPixelsAsPng()
    {
        Texture texture = Source(3, 2);
        byte[] png = HostScript.convertTxt2dToByteArr(ref texture);
        (int width, int height, byte[] rgba) = PngDecoder.Decode(png);
        Assert.Equal((3, 2), (width, height));
        Assert.Equal(texture.GetPixelData(), rgba);
    }

    [Fact]
    public void Scripts_PassTheTexturesByReference_AndGetThemBackUnreplaced()
    {
        object? result = PersistentDataFixture.Lua("""
            local small = clr.Texture(2, 2, "small")
            small:SetPixel(1, 1, clr.Color(1, 0, 0, 1))
            local large = clr.Texture(4, 4, "large")
            local a, b = clr.HostScript.applySmallTxtToLargeTxtWithMosac(small, large)
            local bytes = clr.HostScript.convertTxt2dToByteArr(large)
            local p = large:GetPixel(3, 2)
            return tostring(rawequal(a, small) and rawequal(b, large)) .. "|" .. p.R .. "|" .. tostring(bytes.Length > 8)
            """);
        // At factor 2 the red pixel (1, 1) covers target pixels 2 to 3 on both axes, so (3, 2) is
        // red. rawequal shows that scripts get their own two objects back, and a PNG signature is
        // 8 bytes, so a longer array holds more than the header.
        Assert.Equal("true|1.0|true", result);
    }
}
