using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Protected storage for secrets (a session's MAC key): each value is sealed with AES-256-GCM
/// (a fresh 12-byte nonce per value, the secret's name as associated data) under a random key kept
/// in its own owner-only file. Both files live in the engine's folder of the persistent data
/// folder: "secrets.key" (the 32 key bytes) and "secrets.dat" (a JSON object of name to base64 of
/// nonce, cipher text and tag). No value is ever logged; thread-safe.
/// </summary>
public static class SecretStore
{
    public const string KeyFileName = "secrets.key";
    public const string ValuesFileName = "secrets.dat";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly object Gate = new();

    /// <summary>The key file: under the persistent data folder as it is set at the time of the call.</summary>
    public static string KeyFilePath => Path.Combine(Application.PersistentDataPath, Application.EngineRuntimeFolderName, KeyFileName);

    /// <summary>The sealed values' file.</summary>
    public static string ValuesFilePath => Path.Combine(Application.PersistentDataPath, Application.EngineRuntimeFolderName, ValuesFileName);

    /// <summary>The secret <paramref name="name"/>, or null when none is kept or it cannot be opened (an error line says why, never the value).</summary>
    public static string? Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            Dictionary<string, string> sealedValues = ReadValues();
            if (!sealedValues.TryGetValue(name, out string? sealedText))
            {
                return null;
            }
            byte[]? key = ReadKey(create: false);
            if (key is null)
            {
                EngineLog.Error($"Secret \"{name}\" cannot be opened: the key file \"{KeyFilePath}\" is missing or damaged");
                return null;
            }
            try
            {
                byte[] box = Convert.FromBase64String(sealedText);
                if (box.Length < NonceSize + TagSize)
                {
                    throw new CryptographicException("sealed value too short");
                }
                byte[] plain = new byte[box.Length - NonceSize - TagSize];
                using var aes = new AesGcm(key, TagSize);
                aes.Decrypt(box.AsSpan(0, NonceSize), box.AsSpan(NonceSize, plain.Length), box.AsSpan(NonceSize + plain.Length), plain,
                    Encoding.UTF8.GetBytes(name));
                return Encoding.UTF8.GetString(plain);
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                EngineLog.Error($"Secret \"{name}\" cannot be opened: it is damaged or was sealed under another key ({e.GetType().Name})");
                return null;
            }
        }
    }

    /// <summary>Seals and keeps <paramref name="value"/> under <paramref name="name"/>; the files are written before it returns.</summary>
    public static void Set(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            byte[] key = ReadKey(create: true)!;
            byte[] plain = Encoding.UTF8.GetBytes(value);
            byte[] box = new byte[NonceSize + plain.Length + TagSize];
            RandomNumberGenerator.Fill(box.AsSpan(0, NonceSize));
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Encrypt(box.AsSpan(0, NonceSize), plain, box.AsSpan(NonceSize, plain.Length), box.AsSpan(NonceSize + plain.Length),
                    Encoding.UTF8.GetBytes(name));
            }
            CryptographicOperations.ZeroMemory(plain);
            Dictionary<string, string> sealedValues = ReadValues();
            sealedValues[name] = Convert.ToBase64String(box);
            WriteValues(sealedValues);
        }
    }

    /// <summary>Forgets the secret <paramref name="name"/> (nothing happens when none is kept).</summary>
    public static void Delete(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            Dictionary<string, string> sealedValues = ReadValues();
            if (sealedValues.Remove(name))
            {
                WriteValues(sealedValues);
            }
        }
    }

    private static byte[]? ReadKey(bool create)
    {
        string path = KeyFilePath;
        if (File.Exists(path))
        {
            byte[] key = File.ReadAllBytes(path);
            if (key.Length == KeySize)
            {
                return key;
            }
            if (!create)
            {
                return null;
            }
            // A damaged key opens nothing sealed under it; what was sealed is lost either way.
            EngineLog.Error($"The key file \"{path}\" is damaged; a new key is made and the secrets sealed under the old one are dropped");
            WriteValues(new Dictionary<string, string>());
        }
        else if (!create)
        {
            return null;
        }
        byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
        WriteOwnerOnly(path, fresh);
        return fresh;
    }

    private static Dictionary<string, string> ReadValues()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = ValuesFilePath;
        if (!File.Exists(path))
        {
            return values;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not a JSON object");
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    values[property.Name] = property.Value.GetString()!;
                }
            }
        }
        catch (JsonException)
        {
            EngineLog.Error($"The secrets file \"{path}\" is damaged; its secrets are dropped");
            values.Clear();
        }
        return values;
    }

    private static void WriteValues(Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach ((string name, string sealedText) in values)
            {
                writer.WriteString(name, sealedText);
            }
            writer.WriteEndObject();
        }
        WriteOwnerOnly(ValuesFilePath, buffer.ToArray());
    }

    // Through a temporary file renamed over the old one, so a crash leaves one whole file.
    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
        {
            // A temporary file left by an earlier crash keeps its old mode; FileMode.Create does not reset it.
            File.SetUnixFileMode(temporary, OwnerOnly);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
