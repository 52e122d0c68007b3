/*
 * Checks how emitters create particles and how the pool moves, ages, recycles and clears them.
 * World builds a headless engine with one configured emitter, the tests advance it by frames of a
 * sixtieth of a second, and Live reads the living particles back out of
 * engine.Rendering.Particles. Emitters only start particles; from then on the pool holds them, so
 * several tests switch off or destroy an emitter and expect its particles to carry on.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests;

public class ParticleTests
{
    private static (GameEngine Engine, HeadlessHost Host, ParticleEmitter Emitter) World(Action<ParticleEmitter> setUp, Vector3 euler = default)
    {
        ParticleEmitter? emitter = null;
        var (engine, host) = TestWorld.Create(s =>
        {
            var o = s.CreateObject("Emitter");
            o.Transform.LocalPosition = new Vector3(1, 2, 3);
            o.Transform.LocalEulerAngles = euler;
            emitter = o.AddComponent<ParticleEmitter>();
            // The settings are applied while the scene is still being built, before the emitter is
            // activated. A burst set any later would miss the activation that fires it.
            setUp(emitter);
        });
        return (engine, host, emitter!);
    }

    /// <summary>
    /// The pool is a ring, so its used part may wrap and come as two spans. Reading first and then
    /// second keeps birth order, which the full-pool test relies on; dead slots can remain in
    /// either span and are skipped.
    /// </summary>
    private static List<Particle> Live(ParticlePool pool)
    {
        pool.GetSlots(out var first, out var second);
        var live = new List<Particle>();
        foreach (var p in first) if (p.Alive) live.Add(p);
        foreach (var p in second) if (p.Alive) live.Add(p);
        return live;
    }

    [Fact]
    public void A_burst_appears_at_the_emitter_on_activation_and_is_gone_once_its_lifetime_has_passed()
    {
        var (engine, host, _) = World(e => { e.Burst = 25; e.Lifetime = 0.5f; });
        var pool = engine.Rendering.Particles;
        // Read before any frame has run: the burst belongs to activation, not to the first update.
        var born = Live(pool);
        Assert.Equal(25, born.Count);
        Assert.All(born, p => Assert.Equal(new Vector3(1, 2, 3), p.Position));
        host.RunFrames(29); // 0.483 s
        Assert.Equal(25, pool.LiveCount);
        // 31 frames are about 0.517 s, just past the lifetime. Frame 30 falls right on 0.5 s,
        // where rounding would decide, so it is not asserted.
        host.RunFrames(2);
        Assert.Equal(0, pool.LiveCount);
        Assert.Empty(Live(pool));
    }

    [Theory]
    [InlineData(30f, 60, 30)]
    [InlineData(7.5f, 120, 15)]  // fractions carry from frame to frame
    [InlineData(100f, 6, 10)]
    [InlineData(0f, 60, 0)]
    public void Rate_emission_sends_rate_times_time_particles(float rate, int frames, int expected)
    {
        var (engine, host, _) = World(e => { e.Rate = rate; e.Lifetime = 100f; });
        host.RunFrames(frames);
        Assert.Equal(expected, engine.Rendering.Particles.LiveCount);
    }

    [Fact]
    public void Rate_emission_stops_while_not_emitting_or_switched_off_but_live_particles_fly_on()
    {
        var (engine, host, emitter) = World(e => { e.Rate = 60f; e.Lifetime = 100f; e.Speed = 1f; e.Spread = 0f; });
        var pool = engine.Rendering.Particles;
        host.RunFrames(10);
        Assert.Equal(10, pool.LiveCount);
        emitter.Emitting = false;
        host.RunFrames(10);
        Assert.Equal(10, pool.LiveCount);
        emitter.Emitting = true;
        emitter.Object.SetActive(false);
        // With no spread and a speed of 1 the particles travel along -Z. Ten frames carry them
        // about 0.17, comfortably more than the 0.1 asked for below.
        float before = Live(pool)[0].Position.Z;
        host.RunFrames(10);
        Assert.Equal(10, pool.LiveCount);
        Assert.True(Live(pool)[0].Position.Z < before - 0.1f);
        emitter.Emit(5); // ignored while inactive
        Assert.Equal(10, pool.LiveCount);
    }

    [Fact]
    public void A_full_pool_ends_its_oldest_particles_to_make_room_for_new_ones()
    {
        var (engine, host, emitter) = World(e => { e.Burst = ParticlePool.DefaultCapacity; e.Lifetime = 10f; });
        var pool = engine.Rendering.Particles;
        // Half a second of ageing separates the first batch, above 0.4, from the new one at 0. The
        // lifetime of 10 s makes sure that no slot comes free by itself.
        host.RunFrames(30);
        emitter.Emit(40);
        Assert.Equal(pool.Capacity, pool.LiveCount);
        Assert.Equal(40, pool.Reused);
        var live = Live(pool);
        Assert.Equal(40, live.Count(p => p.Age == 0));
        Assert.Equal(pool.Capacity - 40, live.Count(p => p.Age > 0.4f));
        // Newest last: the ring keeps birth order after it wraps.
        Assert.All(live.Skip(pool.Capacity - 40), p => Assert.Equal(0, p.Age));
    }

    [Fact]
    public void The_ring_wraps_without_losing_or_reusing_particles_when_old_ones_have_died()
    {
        var (engine, host, emitter) = World(e => { e.Lifetime = 0.2f; });
        var pool = engine.Rendering.Particles;
        for (int round = 0; round < 5; round++)
        {
            emitter.Emit(1500);
            Assert.Equal(1500, pool.LiveCount);
            // 15 frames are 0.25 s, longer than the 0.2 s lifetime, so a round is dead before the
            // next begins. Reused counts living particles that were overwritten, and therefore
            // must stay at zero.
            host.RunFrames(15);
            Assert.Equal(0, pool.LiveCount);
        }
        Assert.Equal(0, pool.Reused);
    }

    [Fact]
    public void Gravity_pulls_particles_down_by_half_g_t_squared()
    {
        var (engine, host, _) = World(e => { e.Burst = 1; e.Speed = 0f; e.Gravity = 10f; e.Lifetime = 5f; });
        host.RunFrames(60);
        var p = Live(engine.Rendering.Particles)[0];
        // After one second the fall is 10 / 2 = 5 from a height of 2. The tolerance leaves room
        // for the error of moving in whole frames.
        Assert.Equal(2f - 5f, p.Position.Y, 0.15f);
        Assert.Equal(-10f, p.Velocity.Y, 0.01f);
        Assert.Equal(1f, p.Position.X, 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, -1f)]    // no turn: along -Z
    [InlineData(90f, -1f, 0f, 0f)]   // yawed left: along -X
    [InlineData(-90f, 1f, 0f, 0f)]
    public void With_no_spread_particles_leave_along_the_emitters_forward(float yaw, float x, float y, float z)
    {
        var (engine, host, _) = World(e => { e.Burst = 10; e.Speed = 3f; e.Spread = 0f; e.Lifetime = 5f; }, new Vector3(0, yaw, 0));
        host.RunFrames(1);
        Assert.All(Live(engine.Rendering.Particles), p =>
        {
            var d = Vector3.Normalize(p.Velocity);
            Assert.True(Vector3.Distance(new Vector3(x, y, z), d) < 1e-4f, $"direction {d}");
            Assert.Equal(3f, p.Velocity.Length(), 1e-4f);
        });
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void Spread_keeps_directions_inside_the_cone_and_fills_it(float spread)
    {
        // Spread is the angle from forward to the edge of the cone, so 180 covers every direction.
        var (engine, _, _) = World(e => { e.Burst = 400; e.Spread = spread; e.Lifetime = 5f; });
        // The clamp is needed because rounding can push the dot product slightly past 1, where
        // Acos returns NaN.
        var angles = Live(engine.Rendering.Particles)
            .Select(p => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), -Vector3.UnitZ), -1f, 1f)) / Euler.Deg2Rad)
            .ToList();
        Assert.All(angles, a => Assert.True(a <= spread + 0.01f, $"{a} outside {spread}"));
        // The bounds catch a cone that is only partly filled: for a spread of 30, some of the 400
        // directions must lie beyond 25.5 degrees and some within 9.
        Assert.True(angles.Max() > spread * 0.85f, $"widest {angles.Max()} of {spread}");
        Assert.True(angles.Min() < spread * 0.3f, $"narrowest {angles.Min()} of {spread}");
    }

    [Fact]
    public void Size_and_colour_go_from_start_to_end_over_a_life()
    {
        var (engine, host, _) = World(e =>
        {
            e.Burst = 1; e.Lifetime = 1f;
            e.StartSize = 0.2f; e.EndSize = 1.0f;
            e.StartColor = new Color(255, 0, 0, 255); e.EndColor = new Color(0, 0, 255, 0);
        });
        var pool = engine.Rendering.Particles;
        var born = Live(pool)[0];
        Assert.Equal(0.2f, born.Size, 1e-4f);
        Assert.Equal(new Color(255, 0, 0, 255), born.Color);
        host.RunFrames(30);
        var half = Live(pool)[0];
        // Halfway through life the size is 0.2 + 0.5 * 0.8 = 0.6, and colour channels running
        // between 0 and 255 are near 127.
        Assert.Equal(0.6f, half.Size, 0.01f);
        Assert.InRange(half.Color.R, 125, 130);
        Assert.InRange(half.Color.B, 125, 130);
        Assert.InRange(half.Color.A, 125, 130);
    }

    [Fact]
    public void A_paused_game_freezes_particles_and_their_emission()
    {
        var (engine, host, _) = World(e => { e.Burst = 5; e.Rate = 60f; e.Lifetime = 0.5f; e.Speed = 1f; });
        var pool = engine.Rendering.Particles;
        // The burst has already happened, so five particles exist to be frozen. Unpaused, the 120
        // frames would be two seconds, enough to end them and to emit many more.
        engine.Clock.TimeScale = 0;
        var before = Live(pool).Select(p => p.Position).ToList();
        host.RunFrames(120);
        Assert.Equal(5, pool.LiveCount);
        Assert.Equal(before, Live(pool).Select(p => p.Position).ToList());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void An_emitter_with_no_usable_lifetime_emits_nothing(float lifetime)
    {
        var (engine, host, _) = World(e => { e.Burst = 10; e.Rate = 60; e.Lifetime = lifetime; });
        host.RunFrames(10);
        Assert.Equal(0, engine.Rendering.Particles.LiveCount);
    }

    [Fact]
    public void A_spawned_copy_of_an_emitter_bursts_where_it_is_put_and_its_particles_outlive_it()
    {
        var (engine, host, standing) = World(e => { });
        // The template is not part of a scene, so it does not burst itself; only the spawned copy
        // does.
        var template = new SceneObject("Explosion");
        template.AddComponent(new ParticleEmitter { Burst = 12, Lifetime = 1f, Speed = 0f });
        var copy = engine.Spawn(template, new Vector3(5, 0, -5), Quaternion.Identity);
        var pool = engine.Rendering.Particles;
        Assert.Equal(12, pool.LiveCount);
        // The copy must be in place before it is activated, or its burst would start from the
        // template's position.
        Assert.All(Live(pool), p => Assert.Equal(new Vector3(5, 0, -5), p.Position));
        copy.Destroy();
        // The frames let the destruction take effect but cover only half of the one second
        // lifetime, so the particles must still be there while the copy has left the emitter list.
        host.RunFrames(30);
        Assert.Equal(12, pool.LiveCount);
        Assert.Equal(1, pool.Emitters.Packed().Length);
        Assert.Same(standing, pool.Emitters.Packed()[0]);
    }

    [Fact]
    public void Particles_end_when_the_scene_of_their_emitter_is_replaced()
    {
        var (engine, host, _) = World(e => { e.Burst = 20; e.Lifetime = 10f; });
        engine.Scenes.Register("Next", _ => { });
        host.RunFrames(2);
        engine.Scenes.Load("Next");
        // The new scene takes over during this frame. With a lifetime of 10 s, the particles can
        // only have gone because their scene did.
        host.RunFrames(1);
        var pool = engine.Rendering.Particles;
        Assert.Equal(0, pool.LiveCount);
        Assert.Empty(Live(pool));
    }
}
