using System.Numerics;
using Velmora.Engine.Scene;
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

        Assert.False(InputState.GetPrimaryButton());
        Assert.Equal(Vector2.Zero, InputState.PointerPosition);
        FrameLoop.Step(0.1);
        Assert.True(InputState.GetPrimaryButtonDown());
        Assert.Equal(new Vector2(7, 8), InputState.PointerPosition);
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
        Assert.False(InputState.GetPrimaryButtonUp());
    }
}
