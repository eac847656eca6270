using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Shell.Scene;

/// <summary>
/// Keeps the audio source on its object enabled exactly while its stored switch is on: the
/// music switch when <see cref="ismusic"/>, else the sound-effect switch, read every frame. A
/// source that is disabled (or missing) at start is left alone: this behaviour removes itself.
/// </summary>
public class AudioSourceControl : Behaviour
{
    /// <summary>True: follows <see cref="AudioSourceControl_Static.MusicOff"/>; false: <see cref="AudioSourceControl_Static.EffectOff"/>.</summary>
    public bool ismusic;

#pragma warning disable IDE1006 // the source keeps the name the scripts reach it by
    private AudioSource? audioSource;
#pragma warning restore IDE1006

    // The removal is deferred to the end of the frame, and the frame's per-frame steps still run
    // for a behaviour that asked for it in its start step: this keeps that step from switching
    // a disabled source on.
    private bool _removing;

    protected override void Start()
    {
        audioSource = SceneObject.GetComponent<AudioSource>();
        if (audioSource is null || !audioSource.Enabled)
        {
            if (audioSource is null)
            {
                EngineLog.Error($"AudioSourceControl on \"{Name}\": the object has no audio source; the control removes itself");
            }
            _removing = true;
            SceneObject.Destroy(this);
        }
    }

    protected override void Update()
    {
        if (_removing || audioSource is null || audioSource.IsDestroyed)
        {
            return;
        }
        int off = ismusic ? AudioSourceControl_Static.MusicOff : AudioSourceControl_Static.EffectOff;
        audioSource.Enabled = off == 0;
    }
}
