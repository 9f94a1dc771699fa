/*
 * Runs particle systems inside a headless-style GameRunner and checks their life cycle: emission
 * rates and caps, stopping and restarting, following the object, seeding, pausing and the quads
 * handed to the renderer. AddSystem builds the object and attaches the settings inside the
 * runner's start callback; Frames and Seconds then move game time on before the counts are read.
 * Expected counts are rate times time, so the timings in each test are chosen against the lifetime
 * and duration in its settings.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// The object is placed before the system is added, so one that plays on awake starts at the
    /// right spot.
    /// </summary>
    private static ParticleSystem AddSystem(ParticleSettings settings, Vector3 at = default, bool playOnAwake = true)
    {
        var go = new GameObject("Effect");
        go.Transform.Position = at;
        return ParticlePresets.Add(go, settings, null, playOnAwake);
    }

    /// <summary>
    /// With a rate of zero the burst at time 0 is the sole source, so the particle count equals
    /// count as long as it stays within the cap of 500.
    /// </summary>
    private static ParticleSettings Burst(int count, float lifetime) => new()
    {
        Looping = false,
        Duration = 0.1f,
        Lifetime = lifetime,
        Speed = 1f,
        RateOverTime = 0f,
        Bursts = [new ParticleBurst(0f, count)],
        MaxParticles = 500,
    };

    [Fact]
    public void A_one_shot_burst_lives_its_lifetime_then_the_system_stops_playing()
    {
        using var run = new GameRunner();
        ParticleSystem ps = null!;
        run.Start(_ => ps = AddSystem(Burst(50, 1f)));
        run.Frames(1);
        Assert.True(ps.IsPlaying);
        Assert.Equal(50, ps.ParticleCount);
        // Now about 0.87 s in: the 0.1 s duration is over, so emitting has ended, but the
        // particles have a lifetime of 1 s and keep the system playing. The next 0.2 s takes them
        // past it.
        run.Seconds(0.85);
        Assert.Equal(50, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        run.Seconds(0.2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_steady_emitter_lets_out_its_rate_and_never_more_than_its_cap()
    {
        using var run = new GameRunner();
        ParticleSystem steady = null!, capped = null!;
        run.Start(_ =>
        {
            steady = AddSystem(new ParticleSettings { RateOverTime = 30f, Lifetime = 10f, MaxParticles = 500 });
            capped = AddSystem(new ParticleSettings { RateOverTime = 1000f, Lifetime = 10f, MaxParticles = 40 });
        });
        run.Seconds(2.0);
        // 30 a second for 2 s is 60, with one either way for frame rounding. The other system asks
        // for about 2000 and is held at 40; a lifetime of 10 s means nothing dies to free a place.
        Assert.InRange(steady.ParticleCount, 59, 61);
        Assert.Equal(40, capped.ParticleCount);
    }

    [Fact]
    public void Stop_ends_the_playing_at_once_while_the_particles_out_fade_on_their_own()
    {
        using var run = new GameRunner();
        ParticleSystem ps = null!;
        run.Start(_ => ps = AddSystem(new ParticleSettings { RateOverTime = 50f, Lifetime = 0.5f }));
        run.Seconds(0.3);
        var before = ps.ParticleCount;
        ps.Stop();
        Assert.False(ps.IsPlaying);
        run.Frames(1);
        // At most 0.3 s old against a lifetime of 0.5 s, the particles must still be there, yet no
        // new ones may join. The 0.6 s that follows outlasts the youngest.
        Assert.InRange(ps.ParticleCount, 1, before);
        run.Seconds(0.6);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        run.Seconds(0.2);
        Assert.True(ps.IsPlaying && ps.ParticleCount > 0);
        // Clearing acts at once: the count is read without a frame in between.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_system_that_is_not_playing_can_be_started_each_frame_the_way_the_dust_is()
    {
        using var run = new GameRunner();
        ParticleSystem dust = null!;
        run.Start(_ => dust = AddSystem(ParticlePresets.Dust(), playOnAwake: false));
        run.Frames(5);
        Assert.False(dust.IsPlaying);
        Assert.Equal(0, dust.ParticleCount);
        for (var i = 0; i < 30; i++)
        {
            // Play is called only when the system has stopped, so the loop never restarts one that
            // is already running.
            if (!dust.IsPlaying) dust.Play();
            run.Frames(1);
        }
        Assert.True(dust.ParticleCount > 5);
    }

    [Fact]
    public void The_emitter_follows_its_object_and_world_particles_stay_where_they_were_let_out()
    {
        using var run = new GameRunner();
        ParticleSystem ps = null!;
        // Zero speed and zero radius pin each particle to the emitter's position, so where it lies
        // shows where the emitter was. The 5 s lifetime outlasts the test, so none of the first
        // ones can vanish from the count at the origin.
        run.Start(_ => ps = AddSystem(new ParticleSettings { RateOverTime = 60f, Lifetime = 5f, Speed = 0f, Radius = 0f }));
        run.Seconds(0.5);
        var first = ps.Particles.ToArray();
        ps.Transform.Position = new Vector3(20, 0, 0);
        run.Seconds(0.5);
        var after = ps.Particles.ToArray();
        Assert.All(first, p => Assert.True(p.Position.Length() < 0.01f));
        Assert.Contains(after, p => Vector3.Distance(p.Position, new Vector3(20, 0, 0)) < 0.01f);
        Assert.Equal(first.Length, after.Count(p => p.Position.Length() < 0.01f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_the_game_draws_the_same_random_numbers()
    {
        (Vector3[] particles, float[] draws) Run(int seed, bool withParticles)
        {
            // Each call has its own runner, which is disposed on return, so positions and draws
            // are copied to arrays first.
            using var run = new GameRunner(new GameSettings { Seed = seed, Strict = true, Headless = true, EchoLogToConsole = false });
            ParticleSystem? ps = null;
            run.Start(_ =>
            {
                if (withParticles) ps = AddSystem(ParticlePresets.Confetti());
            });
            run.Seconds(1.0);
            var draws = Enumerable.Range(0, 5).Select(_ => run.Game.Random.Value).ToArray();
            return (ps?.Particles.ToArray().Select(p => p.Position).ToArray() ?? [], draws);
        }

        var a = Run(7, true);
        var b = Run(7, true);
        var c = Run(8, true);
        var none = Run(7, false);
        Assert.Equal(a.particles, b.particles);
        Assert.NotEqual(a.particles, c.particles);
        // The draws match a run without confetti, so the particles must take their randomness from
        // somewhere other than Game.Random. If they shared it, adding an effect would alter
        // gameplay for a given seed.
        Assert.Equal(none.draws, a.draws);
    }

    [Fact]
    public void Particles_freeze_with_the_game_and_vanish_when_their_object_is_hidden()
    {
        using var run = new GameRunner();
        ParticleSystem ps = null!;
        run.Start(_ => ps = AddSystem(new ParticleSettings { RateOverTime = 30f, Lifetime = 3f, Speed = 2f }));
        run.Seconds(0.5);
        run.Game.Time.TimeScale = 0f;
        // Copied while time stands still; positions must match exactly half a second later, not
        // just nearly.
        var frozen = ps.Particles.ToArray().Select(p => p.Position).ToArray();
        run.Seconds(0.5);
        Assert.Equal(frozen, ps.Particles.ToArray().Select(p => p.Position).ToArray());
        run.Game.Time.TimeScale = 1f;

        // Hiding clears and stops without waiting for a frame, and showing the object starts play
        // again with no call to Play.
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Every_preset_plays_and_draws_a_quad_per_particle()
    {
        using var run = new GameRunner();
        var systems = new List<ParticleSystem>();
        run.Start(_ =>
        {
            var cam = new GameObject("Cam");
            cam.Transform.Position = new Vector3(0, 2, 12);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            foreach (var s in new[] { ParticlePresets.Dust(), ParticlePresets.Flame(), ParticlePresets.Confetti(), ParticlePresets.ExplosionFire(), ParticlePresets.ExplosionSmoke(), ParticlePresets.ExplosionSparks(), ParticlePresets.Splash() })
                systems.Add(AddSystem(s));
            ParticlePresets.AddExplosion(new GameObject("Crate").Transform);
        });
        run.Seconds(0.1);
        var f = RenderWorld.Of(run.Game).Prepare(1280, 720)!;
        Assert.All(systems, s => Assert.True(s.ParticleCount > 0, $"{s.Settings.RenderMode} system let nothing out"));
        var drawn = f.Transparent.Items.Take(f.TransparentCount).Where(i => i.Particles is not null).ToList();
        // Seven systems come from the list and the crate's explosion adds three more. The camera
        // has to see them, since this counts what is drawn.
        Assert.Equal(10, drawn.Count);
        foreach (var item in drawn)
        {
            var p = item.Particles!;
            Assert.Equal(p.ParticleCount, p.DrawQuads);
            // A quad has four corners, so the first DrawQuads * 4 positions are the ones in use.
            for (var k = 0; k < p.DrawQuads * 4; k++) Assert.True(float.IsFinite(p.DrawPositions[k].X) && float.IsFinite(p.DrawPositions[k].Y));
        }
    }
}
