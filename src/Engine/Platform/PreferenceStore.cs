using System.Globalization;
using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// String and int values by key, kept in a JSON file. Changes are written at the end of the
/// frame in which they were made and at quit, atomically and owner-only (see <see cref="SafeFiles"/>).
/// </summary>
public static class PreferenceStore
{
    public const string DefaultFileName = "preferences.json";

    /// <summary>The largest preference file read: far above thousands of files' digests, far below what could exhaust memory.</summary>
    public const int MaxFileSize = 16 * 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static string? _filePath;
    private static bool _loaded;
    private static bool _dirty;
    private static bool _changedSinceLastAttempt;
    // The file exists but could not be read nor moved aside: it must never be written over.
    private static bool _keepUnreadFile;

    /// <summary>
    /// The file the store reads and writes; by default under the engine's folder in the
    /// persistent data folder. Setting it saves pending changes to the old file, then loads the new one.
    /// </summary>
    public static string FilePath
    {
        get
        {
            lock (Gate)
            {
                return _filePath ??= Path.Combine(Application.PersistentDataPath, Application.EngineRuntimeFolderName, DefaultFileName);
            }
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
            {
                if (_loaded && _dirty)
                {
                    SaveLocked();
                }
                _filePath = value;
                LoadLocked();
            }
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out object? value) && value is string text ? text : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out object? value) && value is int number ? number : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, value);
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Remove(key))
            {
                MarkChanged();
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Count > 0)
            {
                Values.Clear();
                MarkChanged();
            }
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (_loaded && _dirty)
            {
                SaveLocked();
            }
        }
    }

    /// <summary>End of a frame: writes once when something changed since the last attempt.</summary>
    internal static void SaveIfChanged()
    {
        lock (Gate)
        {
            if (_loaded && _dirty && _changedSinceLastAttempt)
            {
                SaveLocked();
            }
        }
    }

    private static void Set(string key, object value)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.TryGetValue(key, out object? old) && old.Equals(value))
            {
                return;
            }
            Values[key] = value;
            MarkChanged();
        }
    }

    private static void MarkChanged()
    {
        _dirty = true;
        _changedSinceLastAttempt = true;
    }

    private static void EnsureLoaded()
    {
        if (!_loaded)
        {
            _filePath ??= Path.Combine(Application.PersistentDataPath, Application.EngineRuntimeFolderName, DefaultFileName);
            LoadLocked();
        }
    }

    private static void LoadLocked()
    {
        string path = _filePath!;
        Values.Clear();
        _loaded = true;
        _dirty = false;
        _changedSinceLastAttempt = false;
        _keepUnreadFile = false;
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            byte[] bytes = SafeFiles.ReadAllBytes(path, MaxFileSize);
            ParseInto(bytes, Values);
        }
        catch (Exception exception) when (exception is JsonException or FormatException)
        {
            Values.Clear();
            SetAsideCorrupt(path, exception.Message);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // NOTE: the first save would rename over a file that was never read and lose every key;
            // it is kept as a corrupt one is.
            Values.Clear();
            _keepUnreadFile = !SetAside(path, "unreadable", $"could not be read ({exception.Message})");
        }
    }

    private static void ParseInto(byte[] bytes, Dictionary<string, object> into)
    {
        using JsonDocument document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not a JSON object");
        }
        try
        {
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                into[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.Number when property.Value.TryGetInt32(out int number) => number,
                    _ => throw new FormatException($"the value of \"{property.Name}\" is neither a text nor a 32-bit integer"),
                };
            }
        }
        catch (InvalidOperationException exception)
        {
            // A text that is not valid UTF-8, or escapes a lone surrogate, parses but cannot be read.
            throw new FormatException(exception.Message, exception);
        }
    }

    private static void SetAsideCorrupt(string path, string reason) => SetAside(path, "corrupt", $"is corrupt ({reason})");

    // Moves a file the store cannot use out of the way, keeping its bytes; false when it stays in place.
    private static bool SetAside(string path, string kind, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        string aside = $"{path}.{kind}-{stamp}";
        try
        {
            File.Move(path, aside, overwrite: false);
            // An older build's file may hold a cached login record with its key in plain text:
            // kept for the player, but no longer readable by others.
            if (!OperatingSystem.IsWindows() && new FileInfo(aside) is { LinkTarget: null } kept)
            {
                kept.UnixFileMode &= SafeFiles.PrivateFileMode;
            }
            EngineLog.Error($"Preference file \"{path}\" {problem}; kept aside as \"{aside}\", starting empty.");
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preference file \"{path}\" {problem} and could not be moved aside ({exception.Message}); starting empty, and the file is never written over.");
            return false;
        }
    }

    private static void SaveLocked()
    {
        string path = _filePath!;
        _changedSinceLastAttempt = false;
        if (_keepUnreadFile)
        {
            EngineLog.Error($"Preference file \"{path}\" could not be read earlier and is kept as it is; changes are not written.");
            return;
        }
        try
        {
            // A temporary name of this save alone, created exclusively and owner-only, then renamed.
            SafeFiles.WriteAllBytes(path, Serialize());
            _dirty = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preference file \"{path}\" could not be written: {exception.Message}");
        }
    }

    private static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach ((string key, object value) in Values)
            {
                if (value is int number)
                {
                    writer.WriteNumber(key, number);
                }
                else
                {
                    writer.WriteString(key, (string)value);
                }
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
