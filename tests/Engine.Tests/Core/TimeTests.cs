/*
 * Checks the engine clock as FrameLoop moves it: game time, frame time, frame count and time
 * scale. Time is static, so the tests step the loop and read the result from there, and one test
 * looks from inside a Behaviour to see what Update sees. Reset must bring the clock back to its
 * starting values.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Core;

public sealed class TimeTests : EngineTestBase
{
    [Fact]
    public void Game_time_advances_by_scaled_frame_time_and_scale_0_freezes_it()
    {
        FrameLoop.Step(0.5);
        Assert.Equal(0.5f, Time.GameTime, 5);
        Assert.Equal(1, Time.FrameCount);

        // The scale applies to the next step: 0.25 * 2 adds 0.5 to the earlier 0.5, while the
        // unscaled time stays 0.25.
        Time.TimeScale = 2f;
        FrameLoop.Step(0.25);
        Assert.Equal(1.0f, Time.GameTime, 5);
        Assert.Equal(0.5f, Time.DeltaTime, 5);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime, 5);

        // At scale 0 frames still run and are counted; just the scaled time stands still.
        Time.TimeScale = 0f;
        FrameLoop.Step(0.25);
        FrameLoop.Step(0.25);
        Assert.Equal(1.0f, Time.GameTime, 5);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(4, Time.FrameCount);
    }

    [Fact]
    public void Behaviours_see_the_current_frames_time()
    {
        var obj = new SceneObject();
        var probe = obj.AddComponent<TimeProbe>();

        FrameLoop.Step(0.1);
        FrameLoop.Step(0.2);

        // The first Update already sees 0.1, so the clock moves before behaviours run. Rounding
        // hides the float error in 0.1 + 0.2.
        Assert.Equal([0.1f, 0.3f], probe.Seen.Select(t => MathF.Round(t, 4)));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_scale_below_0_or_not_finite_is_rejected(float scale)
    {
        // NaN is neither below nor above 0, so a plain comparison with 0 wouldn't catch it. A
        // refused value must leave the old scale in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = scale);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Reset_returns_the_clock_to_its_start()
    {
        // The scale and the step move all three values away from their defaults, so the checks
        // after Reset can't pass by chance.
        Time.TimeScale = 3f;
        FrameLoop.Step(1);

        FrameLoop.Reset();

        Assert.Equal(0f, Time.GameTime);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
    }

    private sealed class TimeProbe : Behaviour
    {
        public List<float> Seen { get; } = new();

        protected override void Update() => Seen.Add(Time.GameTime);
    }
}
