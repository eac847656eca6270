using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Shell.Scene;

/// <summary>
/// The stored music and sound-effect switches, in the preference store under "_MUSIC_OFF" and
/// "_EFFECT_OFF": 0 (also when absent) is on, any other value off. Every read goes to the store.
/// Only the scripts write them.
/// </summary>
public class AudioSourceControl_Static : Behaviour
{
    public const string MusicOffKey = "_MUSIC_OFF";

    public const string EffectOffKey = "_EFFECT_OFF";

    public static int MusicOff
    {
        get => PreferenceStore.GetInt(MusicOffKey, 0);
        set => PreferenceStore.SetInt(MusicOffKey, value);
    }

    public static int EffectOff
    {
        get => PreferenceStore.GetInt(EffectOffKey, 0);
        set => PreferenceStore.SetInt(EffectOffKey, value);
    }
}
