/*
 * Checks a Font against the game's own font file: which characters it has, how text is measured,
 * and which bytes its constructor refuses. The measuring tests take their expected values from
 * GetAdvance and GetLineHeight, so they hold for the relation between these methods and not for
 * fixed pixel numbers. The malformed cases are made by hand or by damaging the real font's bytes.
 */
using System.Buffers.Binary;
using Velmora.Engine.Assets;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Assets;

public sealed class FontTests
{
    [Theory]
    [InlineData('A')]
    [InlineData('z')]
    [InlineData('7')]
    [InlineData('已')]
    [InlineData('猫')]
    [InlineData('，')]
    [InlineData('。')]
    public void TheGameFontHasTheCharactersItsTextsUse(char character)
    {
        Font font = TestFont.Load();

        Assert.True(font.HasCharacter(character));
        Assert.True(font.GetAdvance(character, 32f) > 0f);
    }

    [Fact]
    public void ACharacterOutsideTheSubsetIsMissing()
    {
        Font font = TestFont.Load();

        // The argument is a whole code point, as this one lies above 0xFFFF and would not fit in a
        // char.
        Assert.False(font.HasCharacter(0x1F600)); // an emoji
        Assert.False(font.HasCharacter(0x0E01)); // Thai
    }

    [Fact]
    public void MeasureAddsAdvancesAndStacksLines()
    {
        Font font = TestFont.Load();
        const float Size = 20f;

        // The width is the plain sum of the advances, with no kerning between neighbours.
        float expected = font.GetAdvance('A', Size) + font.GetAdvance('已', Size) + font.GetAdvance('B', Size);
        Assert.Equal(expected, font.MeasureText("A已B", Size).X, 3);
        Assert.Equal(Size, font.MeasureText("A已B", Size).Y, 3);

        // "\r\n" counts as one break. The width is that of the wider line, here "AB", and the
        // height is the font size plus one line height for the second line.
        var twoLines = font.MeasureText("AB\r\n已", Size);
        Assert.Equal(font.GetAdvance('A', Size) + font.GetAdvance('B', Size), twoLines.X, 3);
        Assert.Equal(Size + font.GetLineHeight(Size), twoLines.Y, 3);
        Assert.Equal(System.Numerics.Vector2.Zero, font.MeasureText("", Size));
    }

    [Fact]
    public void SizesScaleLinearly()
    {
        Font font = TestFont.Load();

        Assert.Equal(2f * font.MeasureText("保存失败", 16f).X, font.MeasureText("保存失败", 32f).X, 3);
        Assert.True(font.GetAscent(32f) is > 0f and < 32f);
        Assert.True(font.GetLineHeight(32f) >= 32f);
    }

    [Fact]
    public void CollectCharactersKeepsDistinctKnownOnes()
    {
        Font font = TestFont.Load();
        var into = new List<int>();

        // The repeated 保 is added once, the emoji is dropped because the font lacks it, and the
        // rest keep the order of first appearance.
        font.CollectCharacters("保存保😀A", into);

        Assert.Equal(['保', '存', 'A'], into);
    }

    public static TheoryData<string, byte[]> BadFonts()
    {
        byte[] real = TestFont.Bytes;
        byte[] collection = [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12];
        // The clone keeps the damage below out of the bytes that other tests load.
        byte[] outside = (byte[])real.Clone();
        // First table record's offset points far past the end of the file.
        BinaryPrimitives.WriteUInt32BigEndian(outside.AsSpan(12 + 8), 0x7FFFFFF0);
        // The two "truncated" rows stop inside the 12-byte header, one after 10 bytes and one
        // right after the 4-byte version.
        return new TheoryData<string, byte[]>
        {
            { "not a TrueType or OpenType font", "GIF89a this is no font"u8.ToArray() },
            { "collections", collection },
            { "truncated", real[..10] },
            { "outside the file", outside },
            { "truncated", [0, 1, 0, 0] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void MalformedBytesAreRejectedWithOneClearError(string expected, byte[] bytes)
    {
        // The constructor itself must throw, so a bad font never becomes an object. Throws wants
        // this exact type, not a derived one.
        var error = Assert.Throws<InvalidDataException>(() => new Font("bad.ttf", bytes));

        Assert.Contains(expected, error.Message);
    }
}
