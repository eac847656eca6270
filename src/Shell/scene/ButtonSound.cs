using Velmora.Engine.Assets;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Shell.Scene;

/// <summary>Makes the UI button on its object play <see cref="clip"/> once per click through the scene object named "AudioSource".</summary>
public class ButtonSound : Behaviour
{
    /// <summary>Name of the shared object whose audio source plays every button's click sound.</summary>
    public const string AudioSourceObjectName = "AudioSource";

    /// <summary>The click sound (a scene value).</summary>
    public AudioClip? clip;

#pragma warning disable IDE1006 // the cache keeps the name the scripts reach it by
    private static AudioSource? audiosource;
#pragma warning restore IDE1006

    private Button? _button;

    /// <summary>The audio source of the object named "AudioSource"; looked up again when the cached one is none or destroyed.</summary>
    public static AudioSource? Audiosource
    {
        get
        {
            if (EngineObject.IsNoneOrDestroyed(audiosource))
            {
                audiosource = SceneObject.Find(AudioSourceObjectName)?.GetComponent<AudioSource>();
            }
            return audiosource;
        }
    }

    protected override void Start()
    {
        if (SceneObject.GetComponent<Button>() is not { } button)
        {
            EngineLog.Error($"ButtonSound on \"{Name}\": the object has no button; no click sound is played");
            return;
        }
        _button = button;
        button.OnClick.AddListener(PlayClick);
    }

    // The button may outlive this behaviour; a removed ButtonSound plays nothing.
    protected override void OnDestroy()
    {
        _button?.OnClick.RemoveListener(PlayClick);
        _button = null;
    }

    private void PlayClick()
    {
        if (Audiosource is not { } source)
        {
            EngineLog.Error($"ButtonSound on \"{Name}\": no scene object \"{AudioSourceObjectName}\" with an audio source; the click sound is not played");
            return;
        }
        source.PlayOneShot(clip);
    }
}
