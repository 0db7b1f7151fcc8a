/*
 * Tests how frame time turns into fixed steps and how TimeScale affects the clocks. The theory
 * feeds chosen frame lengths straight to World.Frame, while the other test lets HeadlessPlayer run
 * whole seconds. Both count steps through a FixedCounter behaviour.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Runtime;

public class GameTimeTests
{
    public sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            // Inside a fixed step DeltaTime reports the fixed length, 0.02, whatever the frame's
            // own length.
            SeenDelta = World.Time.DeltaTime;
        }
    }

    /// <summary>
    /// Each frame adds its length to what is left over, and each full 0.02 pays for one step. Two
    /// frames of 0.05 give 2 steps with 0.01 left, then 0.06 gives 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f, 0.01f }, new[] { 0, 1, 0, 1 })]
    [InlineData(new[] { 1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f, 1f / 60f }, new[] { 0, 1, 1, 1, 1, 1 })]
    [InlineData(new[] { 0.05f, 0.05f }, new[] { 2, 3 })]
    [InlineData(new[] { 0.02f, 0.04f, 0.06f }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 0.3f, 0.02f }, new[] { 5, 1 })] // 15 owed, 5 run; the debt is dropped, not carried
    [InlineData(new[] { 2f, 0.02f }, new[] { 5, 1 })]   // a stalled frame counts as 1/3 s at most
    [InlineData(new[] { 0f, 0f }, new[] { 0, 0 })]
    public void Fixed_steps_due_per_frame_follow_an_accumulator_with_a_cap(float[] frames, int[] expected)
    {
        var world = new World(new SimulatedClock());
        var counter = world.CreateObject("Physics").AddComponent<FixedCounter>();
        var counts = new List<int>();
        foreach (var dt in frames)
        {
            var before = counter.Steps;
            world.Frame(dt);
            counts.Add(counter.Steps - before);
        }
        Assert.Equal(expected, counts);
        // The row of zero-length frames runs no step, so there is no delta to check.
        if (counter.Steps > 0) Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Fact]
    public void Time_scale_scales_game_time_and_fixed_steps_but_not_unscaled_time()
    {
        var player = new HeadlessPlayer();
        var time = player.World.Time;
        var counter = player.World.CreateObject("Physics").AddComponent<FixedCounter>();
        time.TimeScale = 0f;
        player.RunFor(1f);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, time.Time);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(1f, time.UnscaledTime, 3);
        Assert.Equal(1f, time.RealtimeSinceStartup, 3);
        // One second is 60 frames, and they are counted even while game time stands still.
        Assert.Equal(60, time.FrameCount);

        time.TimeScale = 2f;
        player.RunFor(1f);
        // The paused second added nothing, so the total is just one second at double speed. That
        // is 2 / 0.02 = 100 fixed steps, give or take one for rounding.
        Assert.Equal(2f, time.Time, 3);
        Assert.InRange(counter.Steps, 99, 101);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.FixedDeltaTime = 0f);
    }
}
