using Velmora.Engine.Assets;

namespace Velmora.Engine.Audio;

/// <summary>
/// The silent audio device: plays nothing, records every call, and keeps a voice "playing"
/// until it is stopped or <see cref="Finish"/>ed (it does not decode clips, so it cannot know
/// their length).
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly HashSet<int> _playing = [];
    private readonly List<AudioDeviceCall> _calls = [];
    private int _lastVoice;

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<AudioDeviceCall> Calls => _calls;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int voice = ++_lastVoice;
        _playing.Add(voice);
        _calls.Add(new AudioDeviceCall(AudioDeviceCallKind.Play, voice, clip, volume, loop));
        return voice;
    }

    public void Stop(int voice)
    {
        if (_playing.Remove(voice))
        {
            _calls.Add(new AudioDeviceCall(AudioDeviceCallKind.Stop, voice, null, 0f, false));
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_playing.Contains(voice))
        {
            _calls.Add(new AudioDeviceCall(AudioDeviceCallKind.SetVolume, voice, null, volume, false));
        }
    }

    public bool IsPlaying(int voice) => _playing.Contains(voice);

    public void Update()
    {
    }

    /// <summary>Ends a voice as if its sound had run out (tests).</summary>
    public void Finish(int voice) => _playing.Remove(voice);
}

/// <summary>What a recorded audio call was.</summary>
public enum AudioDeviceCallKind
{
    Play,
    Stop,
    SetVolume,
}

/// <summary>One call on the <see cref="RecordingAudioDevice"/>; <see cref="Clip"/> and <see cref="Loop"/> are set for plays.</summary>
public readonly record struct AudioDeviceCall(AudioDeviceCallKind Kind, int Voice, AudioClip? Clip, float Volume, bool Loop);
