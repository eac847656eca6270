/*
 * Converts between PNG files and RGBA byte arrays. Decode walks the chunks, checks their CRCs and
 * joins the image data; Inflate then unpacks it into one buffer, Unfilter restores the rows in
 * place, and a PixelConverter writes them as RGBA. Encode goes the other way, choosing a filter
 * for each row, compressing the rows and writing three chunks. Inflate and the pass loop in Decode
 * must agree on the pass sizes, and ApplyFilter and Unfilter must stay exact inverses. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Engine.Assets;

/// <summary>
/// PNG to and from 8-bit RGBA pixels, rows top first, without a window or a native library.
/// Decodes every standard colour type and bit depth, palettes with transparency, and interlaced
/// images; encodes 8-bit RGBA. Malformed files throw <see cref="InvalidDataException"/>.
/// </summary>
internal static class PngCodec
{
    public const int BytesPerPixel = 4;

    // Bigger images would not fit one array of RGBA bytes.
    private const long MaxPixels = int.MaxValue / BytesPerPixel;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Adam7 passes: start column, start row, column step, row step.
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
    [
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    ];

    /// <summary>Decodes a PNG into RGBA bytes, rows top first.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        if (png.Length < Signature.Length || !png.StartsWith(Signature))
        {
            throw new InvalidDataException("not a PNG image (bad signature)");
        }
        Header header = default;
        bool haveHeader = false;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        int at = Signature.Length;
        bool ended = false;
        while (!ended)
        {
            // A chunk takes at least 12 bytes: length, type and CRC, four each. Checking this
            // first keeps the length read below within the file.
            if (at + 12 > png.Length)
            {
                throw new InvalidDataException("PNG is truncated (no IEND chunk)");
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            // The sum is made in long, so a huge length cannot wrap round and pass. Once it has
            // passed, the int casts below keep its value.
            if (length > int.MaxValue || at + 12 + (long)length > png.Length)
            {
                throw new InvalidDataException("PNG chunk runs past the end of the file");
            }
            // Type and body are sliced together because the CRC covers both, but not the length
            // field.
            ReadOnlySpan<byte> typeAndBody = png.Slice(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (Crc32.Compute(typeAndBody) != crc)
            {
                throw new InvalidDataException($"PNG chunk \"{ChunkName(typeAndBody[..4])}\" has a bad CRC");
            }
            ReadOnlySpan<byte> type = typeAndBody[..4];
            ReadOnlySpan<byte> body = typeAndBody[4..];
            // Moves on to the next chunk now, so the branches below need not touch the position.
            at += 12 + (int)length;

            if (type.SequenceEqual("IHDR"u8))
            {
                // Until this has run, the next branch refuses other chunks, so the later ones can
                // rely on a checked header.
                header = ReadHeader(body);
                haveHeader = true;
            }
            else if (!haveHeader)
            {
                throw new InvalidDataException("PNG does not begin with its IHDR chunk");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Entries are RGB triples, at most 256 of them, so the largest palette is 768
                // bytes.
                if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 256 * 3)
                {
                    throw new InvalidDataException("PNG palette has a bad length");
                }
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // Kept raw, because its meaning depends on the colour type; PixelConverter reads
                // it accordingly.
                transparency = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The IDAT bodies form one zlib stream that may be cut at any byte, so they are
                // joined in file order before inflating.
                compressed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                // Bytes after IEND are not looked at.
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Lower-case first letter: ancillary, safe to skip. Upper-case: we cannot read the image without it.
                throw new InvalidDataException($"PNG has an unknown critical chunk \"{ChunkName(type)}\"");
            }
        }
        // Checked after the last chunk, when the palette has had its chance to appear.
        // PixelConverter relies on this when it reads the palette without a null check.
        if (header.ColourType == 3 && palette is null)
        {
            throw new InvalidDataException("PNG with a palette colour type has no PLTE chunk");
        }

        byte[] raw = Inflate(compressed, header);
        width = header.Width;
        height = header.Height;
        // Copies for the lambdas below, since C# does not let a lambda capture an out parameter.
        int imageWidth = header.Width;
        int imageHeight = header.Height;
        var rgba = new byte[(long)imageWidth * imageHeight * BytesPerPixel];
        var converter = new PixelConverter(header, palette, transparency);
        if (header.Interlaced)
        {
            int offset = 0;
            foreach ((int x0, int y0, int dx, int dy) in Adam7)
            {
                // Division rounding up: how many columns the pass touches. For the pass starting
                // at column 4 with step 8, width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0.
                int passWidth = (imageWidth - x0 + dx - 1) / dx;
                int passHeight = (imageHeight - y0 + dy - 1) / dy;
                // An empty pass has no bytes in the data, not even filter bytes. Inflate leaves it
                // out of its count in the same way.
                if (passWidth <= 0 || passHeight <= 0)
                {
                    continue;
                }
                // The passes lie one after another in the buffer, so the returned offset starts
                // the next one. Row y of a pass lands on image row y0 + y * dy: in an image 8
                // wide, row 1 of the pass (2, 0, 4, 4) fills pixels 34 and 38.
                offset = Unfilter(raw, offset, header, passWidth, passHeight,
                    (row, y) => converter.Convert(row, passWidth, rgba, ((y0 + (y * dy)) * imageWidth) + x0, dx));
            }
        }
        else
        {
            Unfilter(raw, 0, header, imageWidth, imageHeight, (row, y) => converter.Convert(row, imageWidth, rgba, y * imageWidth, 1));
        }
        return rgba;
    }

    /// <summary>Encodes RGBA bytes (rows top first) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // The product is made in long so that large sizes cannot wrap round to a matching length.
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * BytesPerPixel)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not {width} x {height} RGBA pixels");
        }
        int stride = width * BytesPerPixel;
        using var compressed = new MemoryStream();
        // The inner using must end before the compressed bytes are read, because disposing the
        // zlib stream writes out its last data and checksum. leaveOpen keeps the memory stream
        // usable after that.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Both buffers hold a filter byte and then the row, and are reused for all rows.
            var filtered = new byte[1 + stride];
            var best = new byte[1 + stride];
            for (int y = 0; y < height; y++)
            {
                ReadOnlySpan<byte> row = rgba.Slice(y * stride, stride);
                // The first row has none above it; the empty span stands for a row of zeros.
                ReadOnlySpan<byte> previous = y > 0 ? rgba.Slice((y - 1) * stride, stride) : default;
                ChooseFilter(row, previous, filtered, best);
                zlib.Write(best);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        // The same 13-byte layout that ReadHeader takes apart.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(png, "IHDR"u8, header);
        // GetBuffer avoids a copy but returns the whole capacity, so it is cut to the written
        // length.
        WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    // The usual heuristic: the filter whose output has the smallest sum of signed magnitudes.
    private static void ChooseFilter(ReadOnlySpan<byte> row, ReadOnlySpan<byte> previous, byte[] scratch, byte[] best)
    {
        long bestScore = long.MaxValue;
        Span<byte> output = scratch.AsSpan(1);
        for (byte filter = 0; filter <= 4; filter++)
        {
            // ApplyFilter reads the previous row for filters 2 and 4 without checking for an empty
            // one, so they are left out on the first row. Nothing is lost: against a row of zeros
            // they give the same bytes as filters 0 and 1.
            if (previous.IsEmpty && filter is 2 or 4)
            {
                continue;
            }
            scratch[0] = filter;
            ApplyFilter(filter, row, previous, output);
            long score = 0;
            foreach (byte value in output)
            {
                // Takes the byte as a signed difference: 250 stands for -6 and adds 6.
                score += value < 128 ? value : 256 - value;
            }
            // Strictly smaller, so a tie keeps the lower filter number. Filter 0 always beats the
            // starting score, so the best buffer never keeps the row before.
            if (score < bestScore)
            {
                bestScore = score;
                scratch.CopyTo(best, 0);
            }
        }
    }

    /// <summary>
    /// Writes the row minus its prediction, wrapping at 256: 3 - 250 is stored as 9, and Unfilter
    /// gets 250 + 9 = 259, which wraps to 3. Predictions use the original bytes, which are the ones
    /// Unfilter will have restored by then.
    /// </summary>
    private static void ApplyFilter(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> previous, Span<byte> output)
    {
        const int bpp = BytesPerPixel;
        switch (filter)
        {
            case 0:
                row.CopyTo(output);
                break;
            case 1:
                // The first pixel has no left neighbour; that counts as zero, so its bytes go
                // through unchanged.
                row[..bpp].CopyTo(output);
                for (int i = bpp; i < row.Length; i++)
                {
                    output[i] = (byte)(row[i] - row[i - bpp]);
                }
                break;
            case 2:
                for (int i = 0; i < row.Length; i++)
                {
                    output[i] = (byte)(row[i] - previous[i]);
                }
                break;
            case 3:
                for (int i = 0; i < row.Length; i++)
                {
                    // The sum is made in int, so 200 + 100 halves to 150 instead of wrapping
                    // first.
                    int a = i >= bpp ? row[i - bpp] : 0;
                    int b = previous.IsEmpty ? 0 : previous[i];
                    output[i] = (byte)(row[i] - ((a + b) >> 1));
                }
                break;
            default:
                // For the first pixel the left and upper-left bytes are zero, and Paeth(0, b, 0)
                // is b, so the byte above is subtracted directly.
                for (int i = 0; i < bpp; i++)
                {
                    output[i] = (byte)(row[i] - previous[i]);
                }
                for (int i = bpp; i < row.Length; i++)
                {
                    output[i] = (byte)(row[i] - Paeth(row[i - bpp], previous[i], previous[i - bpp]));
                }
                break;
        }
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        // Joined in one array because the CRC is computed over type and body in a single call.
        byte[] typeAndBody = new byte[4 + body.Length];
        type.CopyTo(typeAndBody);
        body.CopyTo(typeAndBody.AsSpan(4));
        png.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeAndBody));
        png.Write(word);
    }

    private static Header ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
        {
            throw new InvalidDataException("PNG header chunk has a bad length");
        }
        uint width = BinaryPrimitives.ReadUInt32BigEndian(body);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        // Both sides are held to the int range before multiplying, so the long product cannot
        // overflow and the casts below keep their values. MaxPixels then limits the area.
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue || (long)width * height > MaxPixels)
        {
            throw new InvalidDataException($"PNG size {width} x {height} is not supported");
        }
        var header = new Header((int)width, (int)height, body[8], body[9], body[12] == 1);
        // Only colour types 0, 2, 3, 4 and 6 get through, which lets later switches treat their
        // default case as type 6.
        bool depthFits = header.ColourType switch
        {
            0 => header.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => header.BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => header.BitDepth is 8 or 16,
            _ => false,
        };
        if (!depthFits || body[10] != 0 || body[11] != 0 || body[12] > 1)
        {
            throw new InvalidDataException($"PNG colour type {header.ColourType} with bit depth {header.BitDepth} (compression {body[10]}, filter {body[11]}, interlace {body[12]}) is not valid");
        }
        return header;
    }

    /// <summary>
    /// Works out the exact unpacked size from the header first, so the size of the buffer does not
    /// depend on how far the compressed data would expand.
    /// </summary>
    private static byte[] Inflate(MemoryStream compressed, Header header)
    {
        long expected = 0;
        if (header.Interlaced)
        {
            foreach ((int x0, int y0, int dx, int dy) in Adam7)
            {
                long passWidth = (header.Width - x0 + dx - 1) / dx;
                long passHeight = (header.Height - y0 + dy - 1) / dy;
                if (passWidth > 0 && passHeight > 0)
                {
                    // Each row carries one filter byte before its pixels. Without interlacing, an
                    // 8-bit RGB image 3 wide and 2 high takes 2 x (1 + 9) = 20 bytes.
                    expected += passHeight * (1 + header.RowBytes((int)passWidth));
                }
            }
        }
        else
        {
            expected = (long)header.Height * (1 + header.RowBytes(header.Width));
        }
        if (expected > int.MaxValue)
        {
            throw new InvalidDataException("PNG is too large to decode");
        }
        var raw = new byte[expected];
        // Writing left the position at the end; without the rewind there would be nothing to read.
        compressed.Position = 0;
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            // Fails when the data runs short; unpacked data beyond the expected size is not read.
            // Both catches turn the failure into the exception type Decode promises.
            zlib.ReadExactly(raw);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("PNG image data ends early");
        }
        catch (InvalidDataException exception)
        {
            throw new InvalidDataException("PNG image data is not valid zlib data: " + exception.Message);
        }
        return raw;
    }

    // Reverses the row filters in place and hands each row (without its filter byte) to the sink.
    private static int Unfilter(byte[] raw, int offset, Header header, int width, int height, Action<ReadOnlyMemory<byte>, int> sink)
    {
        int rowBytes = header.RowBytes(width);
        // The distance back to the matching byte of the pixel on the left. Pixels under one byte
        // use the byte before: 1-bit gray gives 0, raised to 1, while 16-bit RGBA gives 8.
        int bpp = Math.Max(1, header.BitsPerPixel / 8);
        for (int y = 0; y < height; y++)
        {
            int start = offset + (y * (rowBytes + 1));
            byte filter = raw[start];
            Span<byte> row = raw.AsSpan(start + 1, rowBytes);
            // The row above starts rowBytes + 1 earlier, and skipping its filter byte leaves start
            // - rowBytes. It has been restored already, as rows go top down. The first row of each
            // interlace pass gets none, so passes do not depend on one another.
            Span<byte> previous = y > 0 ? raw.AsSpan(start - rowBytes, rowBytes) : default;
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // Must run left to right, since each byte adds one that this loop has already
                    // restored.
                    for (int i = bpp; i < row.Length; i++)
                    {
                        row[i] += row[i - bpp];
                    }
                    break;
                case 2:
                    // A missing row above counts as zeros, so the bytes are already right.
                    if (!previous.IsEmpty)
                    {
                        for (int i = 0; i < row.Length; i++)
                        {
                            row[i] += previous[i];
                        }
                    }
                    break;
                case 3:
                    for (int i = 0; i < row.Length; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0;
                        int b = previous.IsEmpty ? 0 : previous[i];
                        row[i] += (byte)((a + b) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < row.Length; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0;
                        int b = previous.IsEmpty ? 0 : previous[i];
                        // The upper-left byte needs both a left neighbour and a row above;
                        // otherwise it is zero.
                        int c = i >= bpp && !previous.IsEmpty ? previous[i - bpp] : 0;
                        row[i] += (byte)Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new InvalidDataException($"PNG row {y} has an unknown filter type {filter}");
            }
            // The sink gets a view of the buffer, not a copy, and the next row still needs these
            // bytes as its previous row.
            sink(raw.AsMemory(start + 1, rowBytes), y);
        }
        // The position just after the last row, where the next interlace pass begins.
        return offset + (height * (rowBytes + 1));
    }

    /// <summary>
    /// Picks whichever of left, above and upper-left is nearest to a + b - c. For 100, 120 and 110
    /// the estimate is 110, so c wins. Ties go to a, then b; encoder and decoder share this method,
    /// and a changed order would corrupt images from other programs.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Makes a chunk type printable for error messages, with '?' for bytes outside printable ASCII.
    /// The span is copied because the lambda cannot take one from outside.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> type) =>
        string.Create(4, type.ToArray(), static (chars, bytes) =>
        {
            for (int i = 0; i < 4; i++)
            {
                chars[i] = bytes[i] is >= 32 and < 127 ? (char)bytes[i] : '?';
            }
        });

    private readonly record struct Header(int Width, int Height, byte BitDepth, byte ColourType, bool Interlaced)
    {
        /// <summary>
        /// A palette pixel is a single sample, its index, hence one channel for type 3.
        /// </summary>
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * BitDepth;

        /// <summary>
        /// Rounds up to whole bytes, as rows start on a byte boundary: 10 pixels of 1 bit take 2
        /// bytes.
        /// </summary>
        public int RowBytes(int width) => (int)(((long)width * BitsPerPixel + 7) / 8);
    }

    // Turns one unfiltered row of any colour type and depth into RGBA pixels.
    private sealed class PixelConverter
    {
        private readonly Header _header;
        private readonly byte[]? _palette;
        /// <summary>
        /// Holds one 16-bit gray for type 0, three 16-bit samples for type 2 and an alpha byte per
        /// palette entry for type 3; types 4 and 6 carry their own alpha and ignore it.
        /// </summary>
        private readonly byte[]? _transparency;

        public PixelConverter(Header header, byte[]? palette, byte[]? transparency)
        {
            _header = header;
            _palette = palette;
            _transparency = transparency;
        }

        /// <summary>
        /// firstPixel and pixelStep count pixels of the whole image, not bytes, so one method
        /// serves plain rows (step 1) and interlaced ones.
        /// </summary>
        public void Convert(ReadOnlyMemory<byte> memory, int count, byte[] rgba, int firstPixel, int pixelStep)
        {
            ReadOnlySpan<byte> row = memory.Span;
            int depth = _header.BitDepth;
            for (int x = 0; x < count; x++)
            {
                int target = (firstPixel + (x * pixelStep)) * BytesPerPixel;
                byte r, g, b, a = 255;
                switch (_header.ColourType)
                {
                    case 0:
                    {
                        // Samples under 8 bits are packed from the high bits down: at depth 2,
                        // sample 5 lies in byte 1, shifted right by 4.
                        int gray = Sample(row, x, depth);
                        // Spreads the depth's range over 0 to 255: at depth 2, the value 2 becomes
                        // 2 * 255 / 3 = 170.
                        r = g = b = Scale(gray, depth);
                        // Compares the unscaled sample, because the chunk stores the transparent
                        // gray at the image's own depth. A chunk too short to hold it is ignored.
                        if (_transparency is { Length: >= 2 } && gray == BinaryPrimitives.ReadUInt16BigEndian(_transparency))
                        {
                            a = 0;
                        }
                        break;
                    }
                    case 2:
                    {
                        int red = Sample(row, x * 3, depth);
                        int green = Sample(row, (x * 3) + 1, depth);
                        int blue = Sample(row, (x * 3) + 2, depth);
                        r = Scale(red, depth);
                        g = Scale(green, depth);
                        b = Scale(blue, depth);
                        // The pixel turns transparent only when all three unscaled samples match;
                        // at 16 bits, colours that look alike once scaled can still differ here.
                        if (_transparency is { Length: >= 6 }
                            && red == BinaryPrimitives.ReadUInt16BigEndian(_transparency)
                            && green == BinaryPrimitives.ReadUInt16BigEndian(_transparency.AsSpan(2))
                            && blue == BinaryPrimitives.ReadUInt16BigEndian(_transparency.AsSpan(4)))
                        {
                            a = 0;
                        }
                        break;
                    }
                    case 3:
                    {
                        // Used as it is, without scaling, since it is an index and not a
                        // brightness.
                        int index = Sample(row, x, depth);
                        // Tests the entry's last byte: with 4 entries (12 bytes), index 3 ends at
                        // byte 11 and fits, while index 4 would end at 14.
                        if (index * 3 + 2 >= _palette!.Length)
                        {
                            throw new InvalidDataException($"PNG pixel uses palette entry {index} of {_palette.Length / 3}");
                        }
                        r = _palette[index * 3];
                        g = _palette[(index * 3) + 1];
                        b = _palette[(index * 3) + 2];
                        // The alpha list may be shorter than the palette; entries past its end
                        // stay opaque.
                        if (_transparency is not null && index < _transparency.Length)
                        {
                            a = _transparency[index];
                        }
                        break;
                    }
                    case 4:
                        r = g = b = Scale(Sample(row, x * 2, depth), depth);
                        a = Scale(Sample(row, (x * 2) + 1, depth), depth);
                        break;
                    // Type 6, the only one left after ReadHeader's check: four samples per pixel,
                    // alpha last.
                    default:
                        r = Scale(Sample(row, x * 4, depth), depth);
                        g = Scale(Sample(row, (x * 4) + 1, depth), depth);
                        b = Scale(Sample(row, (x * 4) + 2, depth), depth);
                        a = Scale(Sample(row, (x * 4) + 3, depth), depth);
                        break;
                }
                rgba[target] = r;
                rgba[target + 1] = g;
                rgba[target + 2] = b;
                rgba[target + 3] = a;
            }
        }

        // The n-th sample of a row, as the raw value of its bit depth.
        private static int Sample(ReadOnlySpan<byte> row, int n, int depth) => depth switch
        {
            8 => row[n],
            16 => BinaryPrimitives.ReadUInt16BigEndian(row[(n * 2)..]),
            _ => (row[n * depth / 8] >> (8 - depth - (n * depth % 8))) & ((1 << depth) - 1),
        };

        // A sample scaled to 0..255 (16-bit keeps its high byte).
        private static byte Scale(int value, int depth) => depth switch
        {
            8 => (byte)value,
            16 => (byte)(value >> 8),
            _ => (byte)(value * 255 / ((1 << depth) - 1)),
        };
    }
}
