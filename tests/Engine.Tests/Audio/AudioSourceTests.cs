/*
 * Drives AudioSource and checks which calls reach the audio device, in order. The device is a
 * recording one, and Calls turns its list into one line of text that a test compares as a whole,
 * so an extra, missing or reordered call fails. Voice numbers rise with each sound started, which
 * lets the expected text say which sound was stopped. The device is reached through AudioSystem at
 * each use, so the tests follow it across a reset.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Audio;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineTestBase
{
    private static readonly AudioClip Music = new("music.wav", TestMedia.Wav());
    private static readonly AudioClip Click = new("click.wav", TestMedia.Wav(4));

    private static RecordingAudioDevice Device => AudioSystem.Recording!;

    /// <summary>
    /// A play shows voice, clip, volume and loop flag; other calls show just their kind and voice.
    /// The value of a volume change is therefore not in the text and needs its own check.
    /// </summary>
    private static string Calls() => string.Join(" ", Device.Calls.Select(c =>
        c.Kind == AudioDeviceCallKind.Play ? $"play#{c.Voice}:{c.Clip!.Name}:{c.Volume}{(c.Loop ? ":loop" : "")}" : $"{c.Kind.ToString().ToLowerInvariant()}#{c.Voice}"));

    [Fact]
    public void PlayRestartsTheClipWhileOneShotsOverlap()
    {
        AudioSource source = new SceneObject("AudioSource").AddComponent<AudioSource>();
        source.Clip = Music;
        source.Loop = true;
        source.Volume = 0.5f;

        source.Play();
        source.PlayOneShot(Click);
        source.PlayOneShot(Click, 0.5f);
        source.Play();

        // A one-shot's volume is multiplied by the source's, 0.5 * 0.5 = 0.25. The second Play
        // stops voice 1 and starts voice 4, leaving both one-shots alone.
        Assert.Equal("play#1:music.wav:0.5:loop play#2:click.wav:0.5 play#3:click.wav:0.25 stop#1 play#4:music.wav:0.5:loop", Calls());
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        // Stop ends the source's own clip but not its one-shots.
        Assert.True(Device.IsPlaying(2) && Device.IsPlaying(3));
    }

    [Fact]
    public void DisablingStopsEverything_AndADisabledSourceStaysSilent()
    {
        AudioSource source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = Music;
        source.Play();
        source.PlayOneShot(Click);

        // Unlike Stop, disabling ends the one-shot too, and the two requests that follow must not
        // reach the device.
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(Click);

        Assert.Equal("play#1:music.wav:1 play#2:click.wav:1 stop#1 stop#2", Calls());
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakePlaysOnEachEnable_AndMuteSilencesWithoutStopping()
    {
        var obj = new SceneObject("s");
        // The object is made inactive first so that Clip and PlayOnAwake are set before the source
        // is enabled for the first time.
        obj.SetActive(false);
        AudioSource source = obj.AddComponent<AudioSource>();
        source.Clip = Music;
        source.PlayOnAwake = true;

        obj.SetActive(true);
        source.Mute = true;
        obj.SetActive(false);
        obj.SetActive(true);

        // Muting changes the volume of the running voice to 0 without a stop. Mute outlasts the
        // disabling, so voice 2 starts at volume 0.
        Assert.Equal("play#1:music.wav:1 setvolume#1 stop#1 play#2:music.wav:0", Calls());
        Assert.Equal(0f, Device.Calls[1].Volume);
    }

    [Fact]
    public void ResetGivesAFreshSilentDevice()
    {
        new SceneObject("s").AddComponent<AudioSource>().PlayOneShot(Click);

        FrameLoop.Reset();

        Assert.Empty(Device.Calls);
    }
}
