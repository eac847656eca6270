using System.Globalization;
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
/// nonce, cipher text and tag). Only regular files of the user's own that no one else may open are
/// read. No value is ever logged; thread-safe.
/// </summary>
public static class SecretStore
{
    public const string KeyFileName = "secrets.key";
    public const string ValuesFileName = "secrets.dat";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    // Far above a few sealed session keys, far below what could exhaust memory.
    private const int MaxValuesFileSize = 1_048_576;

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
            Dictionary<string, string> sealedValues = ReadValues(out string? valuesProblem);
            if (valuesProblem is not null)
            {
                EngineLog.Error($"Secret \"{name}\" cannot be opened: {valuesProblem}");
                return null;
            }
            if (!sealedValues.TryGetValue(name, out string? sealedText))
            {
                return null;
            }
            byte[]? key = ReadKey(out string? keyProblem);
            if (key is null)
            {
                EngineLog.Error($"Secret \"{name}\" cannot be opened: {keyProblem ?? $"the key file \"{KeyFilePath}\" is missing"}");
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

    /// <summary>
    /// Seals and keeps <paramref name="value"/> under <paramref name="name"/>; the files are written
    /// before it returns. A key or values file that cannot be trusted or read is moved aside and the
    /// store starts afresh, so one damage never keeps the store broken.
    /// </summary>
    public static void Set(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            Dictionary<string, string> sealedValues;
            byte[]? key = ReadKey(out string? keyProblem);
            if (key is null)
            {
                if (keyProblem is not null)
                {
                    EngineLog.Error($"Secret store: {keyProblem}; it is moved aside, a new key is made and the secrets sealed under the old one are dropped");
                    SetAside(KeyFilePath);
                }
                // Whatever was sealed under a lost key can never be opened again.
                sealedValues = new Dictionary<string, string>(StringComparer.Ordinal);
                key = RandomNumberGenerator.GetBytes(KeySize);
                SafeFiles.WriteAllBytes(KeyFilePath, key);
            }
            else
            {
                sealedValues = ReadValues(out string? valuesProblem);
                if (valuesProblem is not null)
                {
                    EngineLog.Error($"Secret store: {valuesProblem}; it is moved aside and its secrets are dropped");
                    SetAside(ValuesFilePath);
                }
            }
            byte[] plain = Encoding.UTF8.GetBytes(value);
            byte[] box = new byte[NonceSize + plain.Length + TagSize];
            RandomNumberGenerator.Fill(box.AsSpan(0, NonceSize));
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Encrypt(box.AsSpan(0, NonceSize), plain, box.AsSpan(NonceSize, plain.Length), box.AsSpan(NonceSize + plain.Length),
                    Encoding.UTF8.GetBytes(name));
            }
            CryptographicOperations.ZeroMemory(plain);
            sealedValues[name] = Convert.ToBase64String(box);
            WriteValues(sealedValues);
        }
    }

    /// <summary>Forgets the secret <paramref name="name"/> (nothing happens when none is kept or the store cannot be read).</summary>
    public static void Delete(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            Dictionary<string, string> sealedValues = ReadValues(out _);
            if (sealedValues.Remove(name))
            {
                WriteValues(sealedValues);
            }
        }
    }

    // The key, or null: missing (no problem) or refused (the problem, one clause naming the file).
    private static byte[]? ReadKey(out string? problem)
    {
        string path = KeyFilePath;
        problem = null;
        byte[] key;
        try
        {
            key = SafeFiles.ReadAllBytes(path, KeySize, ownerOnly: true);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the key file cannot be used: {e.Message}";
            return null;
        }
        if (key.Length != KeySize)
        {
            problem = $"the key file \"{path}\" is damaged: it holds {key.Length} bytes, not a {KeySize}-byte key";
            return null;
        }
        return key;
    }

    // The sealed values by name; empty when the file is missing or refused (then the problem says why).
    private static Dictionary<string, string> ReadValues(out string? problem)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = ValuesFilePath;
        problem = null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(SafeFiles.ReadAllBytes(path, MaxValuesFileSize, ownerOnly: true));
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
        catch (FileNotFoundException)
        {
            // Nothing kept yet.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the secrets file cannot be used: {e.Message}";
            values.Clear();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text that is not valid UTF-8 parses but cannot be read.
            problem = $"the secrets file \"{path}\" is damaged ({e.GetType().Name})";
            values.Clear();
        }
        return values;
    }

    // Keeps a refused file's bytes for whoever looks into it, out of the store's way.
    private static void SetAside(string path)
    {
        string aside = $"{path}.refused-{DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)}";
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside, overwrite: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write that follows replaces it with a rename, which does not need it moved.
            EngineLog.Error($"Secret store: \"{path}\" could not be moved aside ({e.Message})");
        }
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
        SafeFiles.WriteAllBytes(ValuesFilePath, buffer.ToArray());
    }
}
