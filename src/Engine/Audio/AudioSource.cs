using Velmora.Engine.Assets;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Audio;

/// <summary>
/// Plays audio clips on its object: <see cref="Play"/> its <see cref="Clip"/> (one voice,
/// restarted by another Play), <see cref="PlayOneShot"/> any clip over it (voices overlap).
/// Disabling the source, or its object, stops its voices; a disabled source does not play.
/// <see cref="PlayOnAwake"/> plays the clip each time the source becomes enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<int> _oneShots = [];
    private int _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>0..1; applies to the playing voice at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
            {
                AudioSystem.Device.SetVolume(_voice, EffectiveVolume);
            }
        }
    }

    /// <summary>Silences the source's voices without stopping them.</summary>
    public bool Mute
    {
        get => field;
        set
        {
            field = value;
            if (_voice != 0)
            {
                AudioSystem.Device.SetVolume(_voice, EffectiveVolume);
            }
        }
    }

    /// <summary>True while the clip started by <see cref="Play"/> sounds.</summary>
    public bool IsPlaying => _voice != 0 && AudioSystem.Device.IsPlaying(_voice);

    private float EffectiveVolume => Mute ? 0f : _volume;

    /// <summary>Plays <see cref="Clip"/> from the start (nothing without a clip or while disabled).</summary>
    public void Play()
    {
        if (Clip is not { IsDestroyed: false } clip || !IsActiveAndEnabled)
        {
            return;
        }
        Stop();
        _voice = AudioSystem.Device.Play(clip, EffectiveVolume, Loop);
    }

    /// <summary>Stops the clip started by <see cref="Play"/>; one-shots go on.</summary>
    public void Stop()
    {
        if (_voice != 0)
        {
            AudioSystem.Device.Stop(_voice);
            _voice = 0;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> of the volume, over whatever plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not { IsDestroyed: false } || !IsActiveAndEnabled)
        {
            return;
        }
        _oneShots.RemoveAll(voice => !AudioSystem.Device.IsPlaying(voice));
        _oneShots.Add(AudioSystem.Device.Play(clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), loop: false));
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        foreach (int voice in _oneShots)
        {
            AudioSystem.Device.Stop(voice);
        }
        _oneShots.Clear();
    }
}
