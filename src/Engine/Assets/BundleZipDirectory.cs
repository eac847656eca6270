using System.Buffers.Binary;

namespace Velmora.Engine.Assets;

/// <summary>
/// A look at a zip's central directory before the zip reader builds an object for each of its
/// entries: a directory of hundreds of thousands of entries costs hundreds of megabytes there, and
/// nothing of it is signed. The walk finds the directory as the reader does (the last end record,
/// its directory offset) and follows the headers until one is not a directory header, as the
/// reader does, so what it counts bounds what the reader will build.
/// </summary>
internal static class BundleZipDirectory
{
    private const uint EndSignature = 0x06054B50;
    private const uint Zip64LocatorSignature = 0x07064B50;
    private const uint HeaderSignature = 0x02014B50;
    private const int EndRecordBytes = 22;
    private const int Zip64LocatorBytes = 20;
    private const int HeaderBytes = 46;

    /// <summary>
    /// Throws <see cref="InvalidDataException"/> when the directory of the zip in <paramref name="stream"/>
    /// (seekable) lists more entries or takes more bytes than a bundle can have, or uses the 64-bit
    /// extensions, which no bundle needs. A file with no end record is left to the zip reader to refuse.
    /// Leaves the stream at its start.
    /// </summary>
    public static void RequireBundleSized(Stream stream)
    {
        long length = stream.Length;
        // The end record is 22 bytes and a comment of up to 65535; the 64-bit locator sits before it.
        int tailLength = (int)Math.Min(length, Zip64LocatorBytes + EndRecordBytes + ushort.MaxValue);
        byte[] tail = new byte[tailLength];
        stream.Seek(length - tailLength, SeekOrigin.Begin);
        stream.ReadExactly(tail);
        // As the zip reader does: the last signature with a whole end record after it. Bytes that
        // only look like one in the last 21 must not hide the real one from this check.
        int end = LastSignature(tail.AsSpan(0, Math.Max(tailLength - EndRecordBytes + sizeof(uint), 0)), EndSignature);
        if (end < 0)
        {
            stream.Seek(0, SeekOrigin.Begin);
            return;
        }
        ReadOnlySpan<byte> record = tail.AsSpan(end, EndRecordBytes);
        int declaredEntries = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
        uint directoryBytes = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
        uint directoryStart = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
        bool locator = end >= Zip64LocatorBytes
            && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end - Zip64LocatorBytes)) == Zip64LocatorSignature;
        if (locator || declaredEntries == ushort.MaxValue || directoryBytes == uint.MaxValue || directoryStart == uint.MaxValue)
        {
            throw new InvalidDataException("the zip uses its 64-bit extensions, which no bundle needs");
        }
        if (declaredEntries > BundleFormat.MaxEntryCount)
        {
            throw new InvalidDataException($"the zip lists {declaredEntries} entries; a bundle has at most {BundleFormat.MaxEntryCount}");
        }
        Walk(stream, directoryStart);
        stream.Seek(0, SeekOrigin.Begin);
    }

    private static void Walk(Stream stream, long position)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        long walked = 0;
        for (int count = 0; position + HeaderBytes <= stream.Length; count++)
        {
            stream.Seek(position, SeekOrigin.Begin);
            stream.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != HeaderSignature)
            {
                return;
            }
            if (count == BundleFormat.MaxEntryCount)
            {
                throw new InvalidDataException($"the zip's directory holds more than {BundleFormat.MaxEntryCount} entries");
            }
            int variable = BinaryPrimitives.ReadUInt16LittleEndian(header[28..])
                + BinaryPrimitives.ReadUInt16LittleEndian(header[30..])
                + BinaryPrimitives.ReadUInt16LittleEndian(header[32..]);
            walked += HeaderBytes + variable;
            if (walked > BundleFormat.MaxDirectoryBytes)
            {
                throw new InvalidDataException($"the zip's directory takes more than {BundleFormat.MaxDirectoryBytes} bytes");
            }
            position += HeaderBytes + variable;
        }
    }

    private static int LastSignature(ReadOnlySpan<byte> bytes, uint signature)
    {
        for (int at = bytes.Length - sizeof(uint); at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]) == signature)
            {
                return at;
            }
        }
        return -1;
    }
}
