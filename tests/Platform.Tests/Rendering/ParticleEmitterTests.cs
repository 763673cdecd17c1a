/*
 * Tests how particles are emitted, moved, aged and cleared, by stepping the fixture's host in
 * frames of 0.02 s. NewEmitter returns an emitter with a fixed seed that waits for an explicit
 * Play, so a test decides when emission starts and random directions repeat. The last test builds
 * its own emitter, because it checks what happens when showing the node starts the playing.
 */
using Splashfield.Platform.Rendering;
using Splashfield.Platform.Tests.Engine;

namespace Splashfield.Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class ParticleEmitterTests : IDisposable
{
    // Frames of 0.02 s.
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static ParticleEmitter NewEmitter(Action<ParticleEmitter>? configure = null)
    {
        var emitter = new Node("fx").AddComponent<ParticleEmitter>();
        emitter.PlayOnEnable = false;
        emitter.SetSeed(7);
        // Runs last, so a test's own settings win over the two defaults above.
        configure?.Invoke(emitter);
        return emitter;
    }

    [Fact]
    public void A_burst_emits_its_count_lives_its_lifetime_and_then_stops_playing()
    {
        var emitter = NewEmitter(e => { e.Count = 12; e.StartLifetime = 0.5f; });
        emitter.Play();
        // The burst comes out inside Play itself, before any frame has passed.
        Assert.Equal(12, emitter.ParticleCount);
        Assert.True(emitter.IsPlaying);
        _f.Host.Step(20); // 0.4 s
        Assert.Equal(12, emitter.ParticleCount);
        _f.Host.Step(6); // 0.52 s
        Assert.Equal(0, emitter.ParticleCount);
        // For a burst, playing ends with the death of the last particle, not at the moment of
        // emission.
        Assert.False(emitter.IsPlaying);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void Particles_move_at_their_speed_inside_the_cone_and_fall_with_gravity()
    {
        var emitter = NewEmitter(e => { e.Count = 50; e.StartSpeed = 2f; e.ConeAngle = 0f; e.StartLifetime = 5f; });
        emitter.Transform.Position = new Vector3(1, 2, 3);
        // Turns the emitter's forward axis from +z to +y. With a cone angle of 0 each particle
        // must then leave straight up at (0, 2, 0).
        emitter.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        emitter.Play();
        foreach (var p in emitter.Particles)
            Assert.True(Vector3.Distance(new Vector3(0, 2, 0), p.Velocity) < 1e-4f, $"velocity {p.Velocity}");
        _f.Host.Step(50); // 1 s
        // From y = 2 at speed 2 for 1 s gives 4, which also shows that gravity has no effect
        // unless a modifier is set.
        foreach (var p in emitter.Particles) Assert.Equal(4f, p.Position.Y, 3);

        var wide = NewEmitter(e => { e.Count = 200; e.ConeAngle = 30f; e.StartSpeed = 1f; e.GravityModifier = 1f; });
        wide.Play();
        // This emitter is not rotated, so its cone opens around +z. A cosine of at least cos 30°
        // means that the direction lies within 30 degrees of that axis.
        foreach (var p in wide.Particles)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitZ) >= MathF.Cos(30f * MathUtil.Deg2Rad) - 1e-4f);
        var before = wide.Particles[0].Velocity.Y;
        // Ten frames are 0.2 s, so gravity takes off 9.81 × 0.2 = 1.962. Index 0 must still be the
        // same particle, so none may die in that time.
        _f.Host.Step(10);
        Assert.Equal(before - 9.81f * 0.2f, wide.Particles[0].Velocity.Y, 3);
    }

    [Fact]
    public void A_loop_emits_at_its_rate_until_stopped_and_respects_the_cap()
    {
        // A count of 0 removes the burst, so the rate is the only source of particles.
        var emitter = NewEmitter(e => { e.Loop = true; e.Count = 0; e.Rate = 10f; e.StartLifetime = 10f; });
        emitter.Play();
        _f.Host.Step(50); // 1 s
        // Ten are due in 1 s, but the tenth falls right at the end, where rounding of the summed
        // frame times may leave it out.
        Assert.InRange(emitter.ParticleCount, 9, 10);
        emitter.Stop();
        Assert.False(emitter.IsPlaying);
        // After Stop the living particles stay, thanks to their 10 s lifetime, and no new ones may
        // join them.
        _f.Host.Step(50);
        Assert.InRange(emitter.ParticleCount, 9, 10);
        emitter.Stop(clear: true);
        Assert.Equal(0, emitter.ParticleCount);

        var capped = NewEmitter(e => { e.Count = 500; e.MaxParticles = 64; });
        capped.Play();
        // Playing again when the emitter is already full must not push it over the cap.
        capped.Play();
        Assert.Equal(64, capped.ParticleCount);
    }

    [Fact]
    public void Particles_follow_game_time_and_freeze_at_time_scale_zero()
    {
        var emitter = NewEmitter(e => { e.Count = 1; e.StartLifetime = 0.1f; });
        emitter.Play();
        Time.TimeScale = 0f;
        // Fifty frames would be 1 s at normal speed, ten times the lifetime, so the particle
        // survives only if its age follows scaled time.
        _f.Host.Step(50);
        Assert.Equal(1, emitter.ParticleCount);
        Time.TimeScale = 1f;
        _f.Host.Step(6);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void Showing_the_node_plays_with_the_settings_made_after_adding_and_hiding_it_clears()
    {
        var node = new Node("glow");
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.Count = 5;
        emitter.StartLifetime = 10f;
        // Adding the component emits nothing yet. Playing starts with the first step, which is why
        // the settings made after adding still count.
        Assert.Equal(0, emitter.ParticleCount);
        _f.Host.Step();
        Assert.Equal(5, emitter.ParticleCount);

        node.SetActive(false);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsPlaying);
        _f.Host.Step();
        node.SetActive(true);
        // Showing the node again must start a fresh burst of 5, not bring back the cleared
        // particles.
        _f.Host.Step();
        Assert.Equal(5, emitter.ParticleCount);

        emitter.PlayOnEnable = false;
        node.SetActive(false);
        node.SetActive(true);
        _f.Host.Step();
        Assert.Equal(0, emitter.ParticleCount);
    }
}
