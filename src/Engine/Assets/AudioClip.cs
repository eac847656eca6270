using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>Encoding of an audio clip's bytes.</summary>
public enum AudioClipFormat
{
    Wav,
    Ogg,
}

/// <summary>A sound kept as its encoded file bytes (WAV or OGG); the backend decodes it to play it.</summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>A clip from WAV or OGG bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public AudioClip(string name, byte[] bytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Format = DetectFormat(bytes) ?? throw new InvalidDataException("not a WAV or OGG file");
        Bytes = bytes;
    }

    public AudioClipFormat Format { get; }

    public byte[] Bytes { get; }

    /// <summary>The format named by the file's magic bytes, or null when it is neither.</summary>
    public static AudioClipFormat? DetectFormat(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes.StartsWith("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioClipFormat.Wav;
        }
        if (bytes.Length >= 4 && bytes.StartsWith("OggS"u8))
        {
            return AudioClipFormat.Ogg;
        }
        return null;
    }
}
