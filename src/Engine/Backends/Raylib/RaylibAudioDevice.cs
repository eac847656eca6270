using Raylib_cs;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using EngineClip = Velmora.Engine.Assets.AudioClip;

namespace Velmora.Engine.Backends;

/// <summary>
/// Sound through Raylib's audio device: each clip is decoded once into a sound, and each voice
/// plays an alias of it, so voices of one clip overlap. Looping voices restart when they end.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<EngineClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private int _lastVoice;

    /// <summary>Opens the default audio device; null when none opens (no sound card, as in CI).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // Without sound hardware the sound library's probing only fills the terminal with errors.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd"))
        {
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }
        return new RaylibAudioDevice();
    }

    public int Play(EngineClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int voice = ++_lastVoice;
        if (!TryDecode(clip, out Sound sound))
        {
            // Still a voice number, so the caller's bookkeeping holds; it is simply silent and over.
            return voice;
        }
        Sound alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        _voices[voice] = new Voice(alias, loop);
        return voice;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out Voice playing))
        {
            Raylib.StopSound(playing.Sound);
            Raylib.UnloadSoundAlias(playing.Sound);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out Voice playing))
        {
            Raylib.SetSoundVolume(playing.Sound, volume);
        }
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update()
    {
        foreach ((int number, Voice voice) in _voices)
        {
            if (Raylib.IsSoundPlaying(voice.Sound))
            {
                continue;
            }
            if (voice.Loop)
            {
                Raylib.PlaySound(voice.Sound);
            }
            else
            {
                _finished.Add(number);
            }
        }
        foreach (int number in _finished)
        {
            Stop(number);
        }
        _finished.Clear();
    }

    public void Dispose()
    {
        foreach (int voice in _voices.Keys.ToArray())
        {
            Stop(voice);
        }
        foreach (Sound sound in _sounds.Values)
        {
            if (sound.FrameCount > 0)
            {
                Raylib.UnloadSound(sound);
            }
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private bool TryDecode(EngineClip clip, out Sound sound)
    {
        if (!_sounds.TryGetValue(clip, out sound))
        {
            string fileType = clip.Format == Assets.AudioClipFormat.Ogg ? ".ogg" : ".wav";
            Wave wave = Raylib.LoadWaveFromMemory(fileType, clip.Bytes);
            sound = wave.SampleCount > 0 ? Raylib.LoadSoundFromWave(wave) : default;
            Raylib.UnloadWave(wave);
            if (sound.FrameCount == 0)
            {
                EngineLog.Error($"Audio clip \"{clip.Name}\" could not be decoded for playing");
            }
            _sounds[clip] = sound;
        }
        return sound.FrameCount > 0;
    }

    private readonly record struct Voice(Sound Sound, bool Loop);
}
