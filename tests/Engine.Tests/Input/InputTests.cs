/*
 * Tests pointer input as a frame sees it. The Feed methods, SetPointerState or a playing
 * PointerScript supply events, FrameLoop.Step takes them in, and the getters then report that
 * frame's state until the next step. A test therefore feeds first, steps, then reads. The
 * InputState alias is needed because the plain name Input would bind to this test namespace
 * instead of the engine's class.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Engine.Tests.Fixtures;
using Xunit;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Engine.Tests.Input;

public sealed class InputTests : EngineTestBase
{
    [Fact]
    public void Pressed_and_released_hold_for_exactly_the_frame_in_which_they_happen()
    {
        var seen = new List<(bool Down, bool Held, bool Up)>();
        void Frame(bool held)
        {
            InputState.SetPointerState(new Vector2(3, 4), held);
            FrameLoop.Step(0.1);
            seen.Add((InputState.GetPrimaryButtonDown(), InputState.GetPrimaryButton(), InputState.GetPrimaryButtonUp()));
        }

        // The button is held in frames 2 and 3 of five. Down is true in frame 2 alone and Up in
        // frame 4 alone, the frames where the held state changes.
        Frame(false);
        Frame(true);
        Frame(true);
        Frame(false);
        Frame(false);

        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
        Assert.Equal(new Vector2(3, 4), InputState.PointerPosition);
    }

    [Fact]
    public void Fed_state_is_read_at_the_start_of_the_next_frame()
    {
        FrameLoop.Step(0.1);
        InputState.SetPointerState(new Vector2(7, 8), true);

        // The press was fed after the step, so the getters still give the values of the frame
        // already taken.
        Assert.False(InputState.GetPrimaryButton());
        Assert.Equal(Vector2.Zero, InputState.PointerPosition);
        FrameLoop.Step(0.1);
        Assert.True(InputState.GetPrimaryButtonDown());
        Assert.Equal(new Vector2(7, 8), InputState.PointerPosition);
    }

    [Fact]
    public void A_press_and_a_release_inside_one_frame_are_both_seen()
    {
        InputState.FeedPress(new Vector2(5, 6));
        InputState.FeedRelease(new Vector2(9, 6));
        FrameLoop.Step(0.1);

        // Down and Up are both true although the button is not held, since the release came last.
        // PressPosition keeps where the tap began, PointerPosition where it ended.
        Assert.True(InputState.GetPrimaryButtonDown());
        Assert.True(InputState.GetPrimaryButtonUp());
        Assert.False(InputState.GetPrimaryButton());
        Assert.Equal(new Vector2(5, 6), InputState.PressPosition);
        Assert.Equal(new Vector2(9, 6), InputState.PointerPosition);

        FrameLoop.Step(0.1);
        Assert.False(InputState.GetPrimaryButtonDown() || InputState.GetPrimaryButtonUp());
    }

    [Fact]
    public void A_pointer_script_feeds_its_steps_frame_by_frame()
    {
        var seen = new List<string>();
        // A wait of n ends the frame n times: the move lands in frame 1, the press in frame 2 and
        // is held through frame 3, the release comes in frame 4 and the click in frame 5.
        // Semicolons and line breaks both separate steps.
        InputState.Play(PointerScript.Parse("move 10 20; wait 1; press; wait 2\nrelease 30 40; click 1 2"));

        for (int frame = 0; frame < 6; frame++)
        {
            FrameLoop.Step(0.1);
            seen.Add($"{InputState.PointerPosition} {InputState.GetPrimaryButtonDown()} {InputState.GetPrimaryButton()} {InputState.GetPrimaryButtonUp()}");
        }

        // The click after the release in one frame is a second tap: it waits for the next frame.
        Assert.Equal(
            ["<10, 20> False False False", "<10, 20> True True False", "<10, 20> False True False",
             "<30, 40> False False True", "<1, 2> True False True", "<1, 2> False False False"],
            seen);
        Assert.False(InputState.IsPlaying);
    }

    [Fact]
    public void Taps_fed_between_two_frames_come_one_a_frame_with_the_moves_that_led_to_each()
    {
        // All nine events are queued before the first step. A frame stops before the next tap's
        // move, so frame 2 reports press <1, 0> and pointer <1, 5> without a trace of tap 2. The
        // fourth frame has nothing left: positions stay, flags clear.
        for (int tap = 0; tap < 3; tap++)
        {
            InputState.FeedMove(new Vector2(tap, 0));
            InputState.FeedPress(new Vector2(tap, 0));
            InputState.FeedRelease(new Vector2(tap, 5));
        }
        var seen = new List<string>();

        for (int frame = 0; frame < 4; frame++)
        {
            FrameLoop.Step(0.1);
            seen.Add($"{InputState.PressPosition} {InputState.PointerPosition} {InputState.GetPrimaryButtonDown()} {InputState.GetPrimaryButtonUp()}");
        }

        Assert.Equal(
            ["<0, 0> <0, 5> True True", "<1, 0> <1, 5> True True", "<2, 0> <2, 5> True True", "<2, 0> <2, 5> False False"],
            seen);
    }

    [Fact]
    public void The_right_and_middle_buttons_have_their_own_state_and_taps()
    {
        InputState.FeedPress(new Vector2(4, 4), PointerButton.Right);
        // The middle button is tapped while the right one goes down in the same frame, so presses
        // of different buttons do not push each other into a later frame.
        InputState.FeedPress(new Vector2(5, 5), PointerButton.Middle);
        InputState.FeedRelease(new Vector2(5, 5), PointerButton.Middle);
        FrameLoop.Step(0.1);

        Assert.False(InputState.GetPrimaryButtonDown() || InputState.GetPrimaryButton());
        Assert.True(InputState.GetButtonDown(PointerButton.Right) && InputState.GetButton(PointerButton.Right));
        Assert.True(InputState.GetButtonDown(PointerButton.Middle) && InputState.GetButtonUp(PointerButton.Middle));
        Assert.Equal(new Vector2(4, 4), InputState.GetPressPosition(PointerButton.Right));

        InputState.FeedRelease(new Vector2(6, 6), PointerButton.Right);
        FrameLoop.Step(0.1);
        Assert.True(InputState.GetButtonUp(PointerButton.Right) && !InputState.GetButton(PointerButton.Right));
        Assert.False(InputState.GetButtonDown(PointerButton.Middle) || InputState.GetButtonUp(PointerButton.Middle));
        // A value that names no button raises an exception and is not read as "not pressed".
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetButton((PointerButton)3));
    }

    /// <summary>
    /// The second value is what the message must contain: the whole step for an unknown command, a
    /// missing argument or a wait below 1, but just the quoted token for a number that does not
    /// parse.
    /// </summary>
    [Theory]
    [InlineData("jump 1 2", "jump 1 2")]
    [InlineData("move 1", "move 1")]
    [InlineData("move 1 x", "\"x\"")]
    [InlineData("wait 0", "wait 0")]
    [InlineData("wait -3", "wait -3")]
    public void A_bad_step_is_named_in_the_error(string text, string named)
    {
        var error = Assert.Throws<FormatException>(() => PointerScript.Parse(text));

        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void Reset_clears_the_pointer_and_restores_multi_touch()
    {
        InputState.MultiTouchEnabled = false;
        InputState.SetPointerState(new Vector2(1, 1), true);
        FrameLoop.Step(0.1);

        FrameLoop.Reset();
        FrameLoop.Step(0.1);

        Assert.True(InputState.MultiTouchEnabled);
        Assert.False(InputState.GetPrimaryButton());
        // The button was held before the reset. An Up here would mean that Reset let the button go
        // as a normal release instead of forgetting the press.
        Assert.False(InputState.GetPrimaryButtonUp());
    }
}
