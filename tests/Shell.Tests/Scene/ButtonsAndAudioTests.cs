/*
 * Drives long-press buttons, button sounds and the audio on/off switches one 0.1 s frame at a
 * time, and checks what they raise, play or disable. A test builds its elements with MakeUIElement
 * or MakeLongPressButton, queues pointer input, then steps FrameLoop, because queued input takes
 * effect when a frame runs. The long-press listeners write into the shared _events list, and the
 * tests compare its contents and order. Input, preferences and the audio recording are reached
 * through statics, so the fixture must exist before anything else is set up.
 */
using System.Drawing;
using Velmora.Engine.Assets;
using Velmora.Engine.Audio;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Shell.Scene;
using Velmora.Shell.Tests.Fixtures;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Shell.Tests.Scene;

/// <summary>
/// xUnit makes a new instance for each test case, so _events starts empty and the constructor's
/// setup runs again every time.
/// </summary>
public sealed class ButtonsAndAudioTests : IDisposable
{
    private readonly PersistentDataFixture _fixture = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// The field initializer has already made _fixture when this body runs, so its Root can be
    /// used. Saved switches then stay inside the fixture's own folder.
    /// </summary>
    public ButtonsAndAudioTests()
    {
        PreferenceStore.FilePath = Path.Combine(_fixture.Root, "prefs", "preferences.json");
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => _fixture.Dispose();

    // A canvas holding one 100 x 100 element at the top left.
    private static SceneObject MakeUIElement(string name)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject(name);
        obj.Transform.SetParent(canvas.Transform);
        // The points used by the scripts, 50 50 and 60 60, both fall inside this rectangle.
        obj.AddComponent<Image>().Rect = new RectangleF(0, 0, 100, 100);
        return obj;
    }

    /// <summary>
    /// Each event appends its own word, so _events shows how often and in which order they fired.
    /// The frames limit keeps its default here; tests that want a short long press lower it
    /// afterwards.
    /// </summary>
    private LongPressedButton MakeLongPressButton()
    {
        LongPressedButton button = MakeUIElement("hold").AddComponent<LongPressedButton>();
        button.onClick.AddListener(() => _events.Add("click"));
        button.onLongPressBegin.AddListener(() => _events.Add("begin"));
        button.onLongPress.AddListener(() => _events.Add("long"));
        button.onLongPressEnd.AddListener(() => _events.Add("end"));
        return button;
    }

    // The press frame's own per-frame step counts as the first.
    private static void HoldFor(int frames)
    {
        InputState.Play(PointerScript.Parse($"press 50 50; wait {frames}; release"));
        // The bound is inclusive because the script needs frames + 1 steps: the press falls in the
        // first and the release in the last. A wait of 119 therefore gives the button 119 held
        // frames before the release.
        for (int i = 0; i <= frames; i++)
        {
            FrameLoop.Step(0.1);
        }
    }

    /// <summary>
    /// 119 held frames stay one short of the limit, so the release is a click. The 120th raises
    /// begin and long together, and frames 121 and 122 each raise long again, which makes three. A
    /// release after a long press raises end instead of click.
    /// </summary>
    [Theory]
    [InlineData(119, new[] { "click" })]
    [InlineData(120, new[] { "begin", "long", "end" })]
    [InlineData(122, new[] { "begin", "long", "long", "long", "end" })]
    public void LongPressCountsFrames(int frames, string[] expected)
    {
        LongPressedButton button = MakeLongPressButton();
        Assert.Equal(120, button.frames);

        HoldFor(frames);

        Assert.Equal(expected, _events);
    }

    [Fact]
    public void AReleaseWithNoPressRegisteredClicks_AndANonInteractableOneStillRaisesButIsNotSelected()
    {
        LongPressedButton button = MakeLongPressButton();
        button.Interactable = false;
        InputState.Play(PointerScript.Parse("press 50 50; wait 3; release"));
        FrameLoop.Step(0.1);
        // One step in, the press alone has been handled. ResetState drops it, so the release three
        // steps later finds no press on record and still raises click.
        button.ResetState();
        FrameLoop.Step(0.1);
        FrameLoop.Step(0.1);
        FrameLoop.Step(0.1);

        Assert.Equal(["click"], _events);
        // Being non-interactable held back the selection, not the event.
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);

        button.Interactable = true;
        HoldFor(2);
        Assert.Same(button.SceneObject, EventSystem.Current.CurrentSelectedGameObject);
    }

    /// <summary>
    /// Steps until the script has run out, so callers need not work out the number of frames as
    /// HoldFor does.
    /// </summary>
    private static void Play(string script)
    {
        InputState.Play(PointerScript.Parse(script));
        while (InputState.IsPlaying)
        {
            FrameLoop.Step(0.1);
        }
    }

    [Theory]
    [InlineData(PointerButton.Right)]
    [InlineData(PointerButton.Middle)]
    public void AnyPointerButtonPressesIt(PointerButton pointerButton)
    {
        LongPressedButton button = MakeLongPressButton();
        button.frames = 2;
        var at = new System.Numerics.Vector2(50, 50);

        InputState.FeedPress(at, pointerButton);
        InputState.FeedRelease(at, pointerButton);
        // Press and release are both handled in this one frame, too short for the limit of 2, so
        // the result is a click.
        FrameLoop.Step(0.1);
        InputState.FeedPress(at, pointerButton);
        FrameLoop.Step(0.1);
        // The second held frame brings the count to 2 and raises begin and long; the release that
        // follows gives end.
        FrameLoop.Step(0.1);
        InputState.FeedRelease(at, pointerButton);
        FrameLoop.Step(0.1);

        Assert.Equal(["click", "begin", "long", "end"], _events);
    }

    [Fact]
    public void DisablingMidPressForgetsThePress_SoNothingFiresUntilTheNextPressWhichClicks()
    {
        LongPressedButton button = MakeLongPressButton();
        button.frames = 3;
        // Stops short of the limit of 3, so nothing has fired when the button is disabled.
        Play("press 50 50; wait 2");
        button.Enabled = false;
        // Released while disabled: the control never hears of it.
        Play("release; wait 1");
        button.Enabled = true;
        // Five frames are more than the limit of 3, so a press that had outlived the disabling
        // would show up here.
        Play("wait 5");
        Assert.Empty(_events);

        Play("press 50 50; wait 1; release; wait 1");

        Assert.Equal(["click"], _events);
    }

    [Fact]
    public void ButtonSoundPlaysItsClipOnceThroughTheSharedAudioSource()
    {
        SceneObject obj = MakeUIElement("ok");
        obj.AddComponent<Button>();
        var clip = new AudioClip("click.wav", TestMedia.Wav());
        obj.AddComponent<ButtonSound>().clip = clip;
        AudioSource shared = new SceneObject(ButtonSound.AudioSourceObjectName).AddComponent<AudioSource>();
        FrameLoop.Step(0.1);

        // A click fits into one frame, so the two steps below cover both clicks and the wait
        // between them.
        InputState.Play(PointerScript.Parse("click 50 50; wait 1; click 60 60"));
        FrameLoop.Step(0.1);
        FrameLoop.Step(0.1);

        Assert.Same(shared, ButtonSound.Audiosource);
        Assert.Equal(2, AudioSystem.Recording!.Calls.Count(c => c.Kind == AudioDeviceCallKind.Play && c.Clip == clip && !c.Loop));
    }

    [Fact]
    public void ADestroyedButtonSoundPlaysNothingOnTheNextClick()
    {
        SceneObject obj = MakeUIElement("ok");
        Button button = obj.AddComponent<Button>();
        ButtonSound sound = obj.AddComponent<ButtonSound>();
        sound.clip = new AudioClip("click.wav", TestMedia.Wav());
        new SceneObject(ButtonSound.AudioSourceObjectName).AddComponent<AudioSource>();
        FrameLoop.Step(0.1);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        SceneObject.Destroy(sound);
        // The leading wait lets a frame pass between Destroy and the click.
        Play("wait 1; click 50 50; wait 1");

        Assert.Equal(1, clicks);
        // The test's own listener is the one left, so the destroyed sound's listener is gone from
        // the button.
        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.DoesNotContain(AudioSystem.Recording!.Calls, c => c.Kind == AudioDeviceCallKind.Play);
        Assert.Empty(_fixture.Errors);
    }

    /// <summary>
    /// With no stored value the music is on, as with 0; 1 and 2 both switch it off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void TheMusicSwitchReadsTheStore(int? stored, bool on)
    {
        if (stored is { } value)
        {
            PreferenceStore.SetInt(AudioSourceControl_Static.MusicOffKey, value);
        }
        var obj = new SceneObject("music");
        AudioSource source = obj.AddComponent<AudioSource>();
        // ismusic ties the source to the music switch; the effect sources in the next test leave
        // it unset.
        obj.AddComponent<AudioSourceControl>().ismusic = true;

        FrameLoop.Step(0.1);

        Assert.Equal(on, source.Enabled);
    }

    [Fact]
    public void EffectSourcesFollowTheirSwitchNextFrame_AndTheSwitchesSurviveARestart()
    {
        var sources = Enumerable.Range(0, 2).Select(i =>
        {
            var obj = new SceneObject($"fx{i}");
            AudioSource source = obj.AddComponent<AudioSource>();
            obj.AddComponent<AudioSourceControl>();
            return source;
        }).ToList();
        FrameLoop.Step(0.1);

        AudioSourceControl_Static.EffectOff = 1;
        AudioSourceControl_Static.MusicOff = 3;
        // Setting a switch does not touch the sources at once; they change in the next step.
        Assert.All(sources, s => Assert.True(s.Enabled));
        FrameLoop.Step(0.1);
        Assert.All(sources, s => Assert.False(s.Enabled));

        // A restart: the store is written at the end of the frame and read back from its file.
        string file = PreferenceStore.FilePath;
        // The detour through another path is what forces the store to load its file again.
        PreferenceStore.FilePath = Path.Combine(_fixture.Root, "elsewhere.json");
        PreferenceStore.FilePath = file;
        // The 3 comes back as 3; it is not reduced to 1.
        Assert.Equal((3, 1), (AudioSourceControl_Static.MusicOff, AudioSourceControl_Static.EffectOff));

        AudioSourceControl_Static.EffectOff = 0;
        FrameLoop.Step(0.1);
        Assert.All(sources, s => Assert.True(s.Enabled));
    }

    [Fact]
    public void AControlWhoseSourceStartsDisabledRemovesItselfAndNeverSwitchesItOn()
    {
        var obj = new SceneObject("off");
        AudioSource source = obj.AddComponent<AudioSource>();
        // Disabled before any frame runs, so the control finds its source off when it starts.
        source.Enabled = false;
        AudioSourceControl control = obj.AddComponent<AudioSourceControl>();

        FrameLoop.Step(0.1);
        FrameLoop.Step(0.1);

        Assert.False(source.Enabled);
        Assert.True(control.IsDestroyed);
        Assert.Null(obj.GetComponent<AudioSourceControl>());
    }
}
