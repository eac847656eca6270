/*
 * Checks that a Texture decodes PNG data to RGBA bytes, rejects damaged files with a telling
 * message, and encodes pixels that decode back unchanged. The inputs come from PngImage, a small
 * encoder that packs raw samples to the wanted depth, filters the rows, compresses them and wraps
 * them in chunks. Its switches also let it write broken files. Expected pixels are mostly written
 * out by hand, so an error in the decoder cannot hide behind the same error in the expectation.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Assets;

/// <summary>PNG decoding as a texture reads it, for every colour type and depth, and the encoder's round trip.</summary>
public class PngCodecTests
{
    /// <summary>
    /// Low depths are stretched to the full range: a 2-bit 1 becomes 85 and a 4-bit 1 becomes 17.
    /// For gray and RGB the Transparency bytes are one colour, two bytes per channel, whose pixels
    /// get alpha 0; for a palette they are alphas of the first entries, and entries beyond them
    /// stay opaque.
    /// </summary>
    public static TheoryData<string, PngImage, byte[]> Images => new()
    {
        {
            "gray 1-bit",
            new PngImage(3, 2, ColourType: 0, Depth: 1, Samples: [1, 0, 1, 0, 1, 0]),
            Rgba((255, 255, 255, 255), (0, 0, 0, 255), (255, 255, 255, 255), (0, 0, 0, 255), (255, 255, 255, 255), (0, 0, 0, 255))
        },
        {
            "gray 2-bit",
            new PngImage(4, 1, 0, 2, [0, 1, 2, 3]),
            Rgba((0, 0, 0, 255), (85, 85, 85, 255), (170, 170, 170, 255), (255, 255, 255, 255))
        },
        {
            "gray 4-bit, odd width",
            new PngImage(3, 1, 0, 4, [15, 1, 0]),
            Rgba((255, 255, 255, 255), (17, 17, 17, 255), (0, 0, 0, 255))
        },
        {
            "gray 8-bit with a transparent key",
            new PngImage(2, 1, 0, 8, [7, 9], Transparency: [0, 9]),
            Rgba((7, 7, 7, 255), (9, 9, 9, 0))
        },
        {
            "gray 16-bit keeps the high byte",
            new PngImage(2, 1, 0, 16, [0xABCD, 0x00FF]),
            Rgba((0xAB, 0xAB, 0xAB, 255), (0, 0, 0, 255))
        },
        {
            "RGB 8-bit with a transparent key",
            new PngImage(2, 1, 2, 8, [1, 2, 3, 4, 5, 6], Transparency: [0, 4, 0, 5, 0, 6]),
            Rgba((1, 2, 3, 255), (4, 5, 6, 0))
        },
        {
            "RGB 16-bit",
            new PngImage(1, 1, 2, 16, [0x1234, 0x5678, 0x9ABC]),
            Rgba((0x12, 0x56, 0x9A, 255))
        },
        {
            "palette 2-bit, alpha for the first entries only",
            new PngImage(3, 1, 3, 2, [2, 0, 1], Palette: [10, 11, 12, 20, 21, 22, 30, 31, 32], Transparency: [0, 128]),
            Rgba((30, 31, 32, 255), (10, 11, 12, 0), (20, 21, 22, 128))
        },
        {
            "gray and alpha 8-bit",
            new PngImage(2, 1, 4, 8, [50, 60, 70, 80]),
            Rgba((50, 50, 50, 60), (70, 70, 70, 80))
        },
        {
            "gray and alpha 16-bit",
            new PngImage(1, 1, 4, 16, [0x4000, 0x8000]),
            Rgba((0x40, 0x40, 0x40, 0x80))
        },
        {
            "RGBA 8-bit, rows filtered sub, up, average",
            new PngImage(2, 3, 6, 8, [1, 2, 3, 4, 250, 251, 252, 253, 9, 8, 7, 6, 5, 4, 3, 2, 100, 200, 30, 40, 1, 255, 128, 0], Filters: [1, 2, 3]),
            Rgba((1, 2, 3, 4), (250, 251, 252, 253), (9, 8, 7, 6), (5, 4, 3, 2), (100, 200, 30, 40), (1, 255, 128, 0))
        },
        {
            "RGBA 8-bit, rows filtered Paeth",
            new PngImage(2, 3, 6, 8, [1, 2, 3, 4, 250, 251, 252, 253, 9, 8, 7, 6, 5, 4, 3, 2, 100, 200, 30, 40, 1, 255, 128, 0], Filters: [4, 4, 4]),
            Rgba((1, 2, 3, 4), (250, 251, 252, 253), (9, 8, 7, 6), (5, 4, 3, 2), (100, 200, 30, 40), (1, 255, 128, 0))
        },
        {
            "RGBA 16-bit",
            new PngImage(1, 1, 6, 16, [0x0102, 0x0304, 0x0506, 0x0708]),
            Rgba((1, 3, 5, 7))
        },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void EveryColourTypeAndDepth_DecodesToRgbaRowsTopFirst(string name, PngImage image, byte[] expected)
    {
        Assert.NotNull(name);
        var texture = new Texture("t", image.Encode());
        Assert.Equal(expected, texture.GetPixelData());
    }

    /// <summary>
    /// The sizes leave different interlace passes empty. At 1 by 1 just the first pass has a pixel,
    /// and at 16 by 3 the third pass, which starts at row 4, has no rows; 9 by 10 goes past the 8
    /// by 8 pattern.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(9, 10)]
    [InlineData(16, 3)]
    public void InterlacedImages_DecodeLikeTheirPlainForm(int width, int height)
    {
        var samples = new int[width * height * 4];
        for (int i = 0; i < samples.Length; i++)
        {
            // 37 and 256 share no factor, so a value comes back only after 256 samples and a
            // misplaced pixel is likely to show.
            samples[i] = (i * 37) % 256;
        }
        var plain = new PngImage(width, height, 6, 8, samples);

        var interlaced = new Texture("i", (plain with { Interlaced = true }).Encode());

        Assert.Equal(new Texture("p", plain.Encode()).GetPixelData(), interlaced.GetPixelData());
        // Comparing with the samples as well catches a fault that would spoil the plain and the
        // interlaced decoding alike.
        Assert.Equal(samples.Select(s => (byte)s), interlaced.GetPixelData());
    }

    [Fact]
    public void ThePngsTheTestsWrite_DecodeToTheirColour()
    {
        var texture = new Texture("red", TestMedia.Png(3, 2, 200, 100, 50, 25));
        // Pixel (2, 1) is the last one of the 3 by 2 image, so the whole image has to be decoded
        // at the right stride.
        Assert.Equal(Color.FromBytes(200, 100, 50, 25), texture.GetPixel(2, 1));
    }

    [Fact]
    public void EncodeToPNG_GivesAnRgbaPngThatAnotherDecoderReadsBack()
    {
        var texture = new Texture(7, 5);
        // The fixed seed gives the same pixels on each run of a given runtime, alpha included, so
        // a failure can be repeated.
        var random = new Random(11);
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 7; x++)
            {
                texture.SetPixel(x, y, Color.FromBytes((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
            }
        }

        byte[] png = texture.EncodeToPNG();

        (int width, int height, byte[] rgba) = PngDecoder.Decode(png);
        Assert.Equal((7, 5), (width, height));
        // The encoder's output is read by a separate decoder and then by Texture itself, so a
        // mistake shared by Texture's two directions would still be noticed.
        Assert.Equal(texture.GetPixelData(), rgba);
        Assert.Equal(texture.GetPixelData(), new Texture("again", png).GetPixelData());
    }

    /// <summary>
    /// Each row has one defect and the word its message must contain. Byte 27 lies inside the IHDR
    /// body (16 to 28), so flipping it breaks that chunk's checksum; 40 bytes end inside the type
    /// name of the second chunk. "ZZZZ" counts as critical because its first letter is upper case.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Malformed => new()
    {
        { "bad CRC", () => Corrupt(new PngImage(2, 2, 6, 8, new int[16]).Encode(), 27), "CRC" },
        { "truncated", () => new PngImage(2, 2, 6, 8, new int[16]).Encode()[..40], "truncated" },
        { "short image data", () => new PngImage(2, 2, 6, 8, new int[16]) { DropLastRow = true }.Encode(), "ends early" },
        { "unknown critical chunk", () => new PngImage(1, 1, 6, 8, new int[4]) { ExtraChunk = "ZZZZ" }.Encode(), "ZZZZ" },
        { "unknown filter", () => new PngImage(1, 1, 6, 8, new int[4], Filters: [7]).Encode(), "filter" },
        { "palette index past the palette", () => new PngImage(1, 1, 3, 8, [3], Palette: [1, 2, 3]).Encode(), "palette entry" },
        { "palette type without a palette", () => new PngImage(1, 1, 3, 8, [0]).Encode(), "PLTE" },
        { "bad depth for the type", () => new PngImage(1, 1, 2, 4, [1, 2, 3]).Encode(), "bit depth" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFiles_FailWithInvalidDataOnFirstPixelUse(string name, Func<byte[]> make, string named)
    {
        Assert.NotNull(name);
        // Building the texture from damaged bytes must not throw; the decoding error comes with
        // the first pixel read.
        var texture = new Texture("bad", make());
        var error = Assert.Throws<InvalidDataException>(() => texture.GetPixel(0, 0));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    private static byte[] Corrupt(byte[] png, int at)
    {
        // Changes the array in place, which is harmless to other rows because Encode returns a new
        // array on each call.
        png[at] ^= 0xFF;
        return png;
    }

    private static byte[] Rgba(params (int R, int G, int B, int A)[] pixels) =>
        pixels.SelectMany(p => new[] { (byte)p.R, (byte)p.G, (byte)p.B, (byte)p.A }).ToArray();

    /// <summary>
    /// A PNG written from raw samples (row-major, channels interleaved), packed to the depth, each
    /// row filtered forward with the given filter (none by default).
    /// </summary>
    public sealed record PngImage(int Width, int Height, byte ColourType, byte Depth, int[] Samples,
        byte[]? Palette = null, byte[]? Transparency = null, byte[]? Filters = null, bool Interlaced = false)
    {
        /// <summary>
        /// Leaves out the last row while the header still gives the full height. The interlaced
        /// path does not look at it.
        /// </summary>
        public bool DropLastRow { get; init; }

        /// <summary>
        /// Four ASCII letters for a chunk written straight after the header with a two-byte body.
        /// </summary>
        public string? ExtraChunk { get; init; }

        /// <summary>
        /// Samples per pixel: a palette image stores one index, gray with alpha two values, RGB
        /// three and RGBA four.
        /// </summary>
        private int Channels => ColourType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 };

        /// <summary>
        /// Builds the file from the inside out: filtered rows, then compression, then chunks in the
        /// order PNG demands, with IHDR first, PLTE before tRNS, both before the image data, and
        /// IEND last.
        /// </summary>
        public byte[] Encode()
        {
            using var raw = new MemoryStream();
            if (Interlaced)
            {
                (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
                // The passes are PNG's seven interlace passes as start and step. Each goes to
                // WriteRows as a small image of its own, so filtering never looks back into the
                // pass before.
                foreach (var (x0, y0, dx, dy) in passes)
                {
                    var rows = new List<int[]>();
                    for (int y = y0; y < Height; y += dy)
                    {
                        var row = new List<int>();
                        for (int x = x0; x < Width; x += dx)
                        {
                            row.AddRange(Samples.Skip(((y * Width) + x) * Channels).Take(Channels));
                        }
                        // When the pass starts right of the image, as the second does at column 4
                        // for a width of 1, the row is empty. It must be skipped, since WriteRows
                        // would still write its filter byte and shift all that follows.
                        if (row.Count > 0)
                        {
                            rows.Add([.. row]);
                        }
                    }
                    WriteRows(raw, rows);
                }
            }
            else
            {
                int perRow = Width * Channels;
                WriteRows(raw, Enumerable.Range(0, DropLastRow ? Height - 1 : Height).Select(y => Samples.Skip(y * perRow).Take(perRow).ToArray()).ToList());
            }

            using var compressed = new MemoryStream();
            // The inner block closes the compressor before its output is read, because the end of
            // the stream is written on closing; leaveOpen keeps the memory stream usable
            // afterwards.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(raw.ToArray());
            }
            // Bytes 10 and 11 stay 0, the one compression method and the one filter method that
            // PNG defines.
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, Width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
            header[8] = Depth;
            header[9] = ColourType;
            header[12] = Interlaced ? (byte)1 : (byte)0;
            using var png = new MemoryStream();
            png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
            Chunk(png, "IHDR", header);
            if (ExtraChunk is not null)
            {
                Chunk(png, ExtraChunk, [1, 2]);
            }
            // The lower-case first letter marks this chunk as optional, so each image also checks
            // that a decoder skips such chunks.
            Chunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0skipped"));
            if (Palette is not null)
            {
                Chunk(png, "PLTE", Palette);
            }
            if (Transparency is not null)
            {
                Chunk(png, "tRNS", Transparency);
            }
            // Two data chunks: a decoder must join them.
            byte[] data = compressed.ToArray();
            Chunk(png, "IDAT", data[..(data.Length / 2)]);
            Chunk(png, "IDAT", data[(data.Length / 2)..]);
            Chunk(png, "IEND", []);
            return png.ToArray();
        }

        private void WriteRows(Stream raw, List<int[]> rows)
        {
            // Filters compare a byte with the matching byte of the pixel to the left. RGB at 16
            // bits gives 3 * 16 / 8 = 6; 4-bit gray gives 0, which is raised to 1 because packed
            // pixels compare with the previous byte.
            int bpp = Math.Max(1, Channels * Depth / 8);
            byte[]? previous = null;
            for (int y = 0; y < rows.Count; y++)
            {
                byte[] packed = Pack(rows[y]);
                // The filter list repeats over the rows, so a single entry serves them all.
                byte filter = Filters is null ? (byte)0 : Filters[y % Filters.Length];
                var output = new byte[packed.Length];
                for (int i = 0; i < packed.Length; i++)
                {
                    // Neighbours outside the image count as 0: those to the left of the first
                    // pixel, and those above the first row.
                    int a = i >= bpp ? packed[i - bpp] : 0;
                    int b = previous?[i] ?? 0;
                    int c = i >= bpp && previous is not null ? previous[i - bpp] : 0;
                    int predictor = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => PaethOf(a, b, c),
                        _ => 0,
                    };
                    // The cast wraps modulo 256, and decoding adds the predictor back the same
                    // way. In the row filtered "up", 5 under 250 gives -245, stored as 11, and 11
                    // + 250 = 261 wraps to 5.
                    output[i] = (byte)(packed[i] - predictor);
                }
                raw.WriteByte(filter);
                raw.Write(output);
                // The next row predicts from the unfiltered bytes, as a decoder has those at hand
                // once it has restored this row.
                previous = packed;
            }
        }

        /// <summary>
        /// Picks the neighbour closest to a + b - c, and on a tie prefers a, then b; a decoder
        /// needs the same order to choose alike. With a = 9, b = 250 and c = 1 the estimate is 258,
        /// the distances are 249, 8 and 257, and b is returned.
        /// </summary>
        private static int PaethOf(int a, int b, int c)
        {
            int p = a + b - c;
            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            if (pa <= pb && pa <= pc)
            {
                return a;
            }
            return pb <= pc ? b : c;
        }

        /// <summary>
        /// Packs one row, so each row starts on a byte boundary. 16-bit samples are written high
        /// byte first.
        /// </summary>
        private byte[] Pack(int[] samples)
        {
            if (Depth == 16)
            {
                return samples.SelectMany(s => new[] { (byte)(s >> 8), (byte)s }).ToArray();
            }
            if (Depth == 8)
            {
                return samples.Select(s => (byte)s).ToArray();
            }
            // Rounds up to whole bytes: three 4-bit samples are 12 bits and take 2 bytes, with the
            // spare bits left 0.
            var bytes = new byte[((samples.Length * Depth) + 7) / 8];
            for (int n = 0; n < samples.Length; n++)
            {
                int bit = n * Depth;
                // Fills each byte from its high end. The 4-bit samples 15, 1, 0 become F1 00. A
                // sample must fit its depth, or its extra bits would run into the one before it.
                bytes[bit / 8] |= (byte)(samples[n] << (8 - Depth - (bit % 8)));
            }
            return bytes;
        }

        /// <summary>
        /// The length counts the body alone, while the checksum covers type and body but not the
        /// length. The type must be four characters, as a reader takes exactly four bytes for it.
        /// </summary>
        private static void Chunk(Stream png, string type, byte[] body)
        {
            var word = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
            png.Write(word);
            byte[] typeAndBody = [.. Encoding.ASCII.GetBytes(type), .. body];
            png.Write(typeAndBody);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeAndBody));
            png.Write(word);
        }
    }
}
