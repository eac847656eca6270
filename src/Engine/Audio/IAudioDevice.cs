using Velmora.Engine.Assets;

namespace Velmora.Engine.Audio;

/// <summary>
/// What audio sources play through: the Raylib backend's sound device when one opens, else the
/// silent <see cref="RecordingAudioDevice"/>. A voice is one playing of a clip, named by the
/// number <see cref="Play"/> returns.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice of the clip; returns its number (never 0).</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a voice; a finished or unknown voice is ignored.</summary>
    void Stop(int voice);

    /// <summary>Changes a playing voice's volume (0..1).</summary>
    void SetVolume(int voice, float volume);

    /// <summary>True while the voice sounds (a looping voice until stopped).</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once per frame by the backend: ends finished voices, restarts looping ones.</summary>
    void Update();
}
