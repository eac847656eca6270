using System.Security.Cryptography;
using System.Text.Json;

namespace Velmora.Bundler;

/// <summary>
/// Writes the version map of an update-server folder: a JSON object from each file's relative
/// path ("/" separators, sorted) to {"md5": lower-case hex digest, "size": bytes}.
/// </summary>
public static class VersionMapWriter
{
    /// <summary>The map's UTF-8 bytes for <paramref name="folder"/>, leaving out <paramref name="excludeFile"/>.</summary>
    public static byte[] Build(string folder, string? excludeFile = null)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            writer.WriteStartObject();
            foreach ((string relative, string full) in SourceFolder.ListFiles(folder, excludeFile))
            {
                using FileStream stream = File.OpenRead(full);
                byte[] digest = MD5.HashData(stream);
                writer.WriteStartObject(relative);
                writer.WriteString("md5", Convert.ToHexStringLower(digest));
                writer.WriteNumber("size", stream.Length);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static void Write(string folder, string outFile) => OutputFile.Write(outFile, Build(folder, outFile));
}
