/*
 * Checks tweens started from a component: their timing against the game clock, how they end, the
 * value types they blend, the easing curves and their allocations. World builds a headless engine
 * with one owner component; a test starts a tween on it and steps frames through the host, so time
 * passes only when RunFrames is called. The callbacks record values, and the routine system is
 * asked whether a handle still runs.
 */
using Shadowline.Testing;
using System.Numerics;

namespace Shadowline.Engine.Tests;

public class TweenTests
{
    private sealed class Gate : Component { }

    private static (GameEngine, HeadlessHost, Component) World()
    {
        // Filled in by the scene-building callback, which has run by the time Create returns; that
        // is what makes the null-forgiving return valid.
        Component? owner = null;
        var (engine, host) = TestWorld.Create(s => owner = s.CreateObject("Gate").AddComponent<Gate>());
        return (engine, host, owner!);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    public void A_tween_follows_game_time_and_ends_exactly_on_its_end_value(float scale, int expectedFrames)
    {
        var (engine, host, gate) = World();
        engine.Clock.TimeScale = scale;
        var values = new List<float>();
        bool done = false;
        gate.Tween(10f, 20f, 1f, values.Add, done: () => done = true);
        Assert.Equal(new[] { 10f }, values); // the start value is applied at once
        int frames = 0;
        // The cap of 1000 frames makes a tween that never finishes fail the count below instead of
        // hanging the run.
        while (!done && frames < 1000) { host.RunFrames(1); frames++; }
        Assert.Equal(expectedFrames, frames);
        Assert.Equal(20f, values[^1]);
        // One value per frame plus the start value: 61 at full speed, 121 at half speed.
        Assert.Equal(expectedFrames + 1, values.Count);
        Assert.Equal(10f + 10f * (engine.Clock.FrameTime / 1f), values[1], 3);
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] > values[i - 1]);
        engine.Dispose();
    }

    [Fact]
    public void Time_scale_zero_freezes_a_tween_where_it_is()
    {
        var (engine, host, gate) = World();
        float value = 0;
        gate.Tween(0f, 1f, 1f, v => value = v);
        host.RunFrames(30);
        float half = value;
        engine.Clock.TimeScale = 0;
        host.RunFrames(100);
        Assert.Equal(half, value);
        engine.Clock.TimeScale = 1;
        // Thirty frames cover the remaining half second; the extra one leaves room for rounding in
        // the summed frame times.
        host.RunFrames(31);
        Assert.Equal(1f, value);
        engine.Dispose();
    }

    [Fact]
    public void Deactivating_the_object_ends_the_tween_and_stopping_its_handle_does_too()
    {
        var (engine, host, gate) = World();
        Vector3 position = default;
        bool done = false;
        gate.Tween(Vector3.Zero, new Vector3(0, 3, 0), 1f, p => position = p, done: () => done = true);
        var other = gate.Tween(0f, 1f, 1f, _ => { });
        host.RunFrames(10);
        var at = position;
        gate.Object.SetActive(false);
        gate.Object.SetActive(true);
        host.RunFrames(100);
        // Reactivating the object does not resume the tween: the position stays where frame 10
        // left it, and the done callback is not run for a tween that was cut short.
        Assert.Equal(at, position);
        Assert.False(done);
        Assert.False(engine.Routines.IsRunning(other));

        var handle = gate.Tween(0f, 1f, 1f, _ => { });
        gate.StopRoutine(handle);
        Assert.False(engine.Routines.IsRunning(handle));
        Assert.Equal(0, engine.Routines.Count);
        engine.Dispose();
    }

    [Fact]
    public void Rotations_and_colours_tween_between_their_ends()
    {
        var (engine, host, gate) = World();
        var shut = Quaternion.Identity;
        var open = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Quaternion rotation = default;
        Color colour = default;
        gate.Tween(shut, open, 0.5f, q => rotation = q, Ease.OutQuad);
        gate.Tween(Color.Clear, Color.White, 0.5f, c => colour = c);
        host.RunFrames(15);
        // For a turn about one axis W is the cosine of half the angle, so doubling the arc cosine
        // gives the angle back. The clamp keeps a W rounded just past 1 from giving NaN.
        float angle = 2 * MathF.Acos(Math.Clamp(rotation.W, -1, 1)) * Euler.Rad2Deg;
        Assert.InRange(angle, 60, 75); // OutQuad at half time: three quarters of 90 degrees
        // Halfway from alpha 0 to 255 is about 127; the range allows for rounding and a frame
        // either way.
        Assert.InRange(colour.A, 120, 135);
        host.RunFrames(15);
        Assert.Equal(open, rotation);
        Assert.Equal(Color.White, colour);
        engine.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_length_that_is_not_positive_applies_the_end_value_at_once(float seconds)
    {
        var (engine, _, gate) = World();
        var values = new List<float>();
        var handle = gate.Tween(1f, 2f, seconds, values.Add);
        Assert.Equal(new[] { 2f }, values);
        Assert.False(engine.Routines.IsRunning(handle));
        engine.Dispose();
    }

    /// <summary>
    /// The last rows pin the limits: -3 is treated as 0, 7 as 1, and NaN counts as finished. Inside
    /// the range, InOutCubic at 0.25 gives 4 * 0.25^3 = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.SmoothStep, 0.5f, 0.5f)]
    [InlineData(Ease.SmoothStep, -3f, 0f)]
    [InlineData(Ease.OutCubic, 7f, 1f)]
    [InlineData(Ease.InQuad, float.NaN, 1f)]
    public void Easings_map_time_to_progress_and_clamp(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 5);

    [Fact]
    public void A_running_tween_allocates_nothing_per_frame()
    {
        var (engine, host, gate) = World();
        float sink = 0;
        Action<float> apply = v => sink += v;
        gate.Tween(0f, 1f, 100f, apply, Ease.InOutCubic);
        gate.Tween(Vector3.Zero, Vector3.One, 100f, p => sink += p.X);
        // Warm-up frames keep first-use costs out of the measurement. The tweens last 100 seconds,
        // so both are still running while it is taken.
        host.RunFrames(10);
        Assert.Equal(0, Allocations.Quietest(() => host.RunFrames(200)));
        Assert.True(sink > 0);
        engine.Dispose();
    }
}
