/*
 * Runs particle systems in a headless test world and checks what they emit, how the particles move
 * and when they die. Each test builds its emitters through Emitter, changes single settings, calls
 * Play and then steps frames, since particles move and age only as frames run. Results are read
 * from the particle data and from the mesh renderers found in the world. The world is created per
 * test and disposed after it.
 */
using System.Numerics;
using Plorvex.Platform.Effects;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Effects;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because a second live
/// world is refused.
/// </summary>
[Collection("World")]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestWorld _test = new();

    private World World => _test.World;

    public void Dispose() => _test.Dispose();

    private ParticleSystem Emitter(Vector3 position, float gravity = 0f)
    {
        var emitter = World.CreateObject("Effect");
        emitter.Transform.Position = position;
        return emitter.AddComponent<ParticleSystem>(p =>
        {
            p.BurstCount = 12;
            p.StartSpeed = 4f;
            p.StartLifetime = 1f;
            p.StartSize = 0.3f;
            p.GravityModifier = gravity;
        });
    }

    /// <summary>
    /// Collects the mesh renderers of the whole world. These tests create no others, so the count
    /// equals the drawn particles.
    /// </summary>
    private List<MeshRenderer> VisibleRenderers()
    {
        var renderers = new List<MeshRenderer>();
        World.Objects.FindObjectsOfType(renderers);
        return renderers;
    }

    [Fact]
    public void Play_bursts_particles_in_the_start_colour_set_at_run_time_and_they_are_drawn()
    {
        var effect = Emitter(new Vector3(1f, 2f, 3f));
        var green = new Color(0.2f, 0.9f, 0.1f);
        effect.StartColor = green;

        effect.Play();
        _test.Host.RunFrames(1);

        Assert.Equal(12, effect.ParticleCount);
        var drawn = VisibleRenderers();
        Assert.Equal(12, drawn.Count);
        Assert.All(drawn, r => Assert.Equal(green, r.SharedMaterial!.Color));
        Assert.Equal(12, World.Rendering.LastFrame.Items.Count);

        var blue = new Color(0f, 0f, 1f);
        effect.StartColor = blue;
        effect.Emit(3);
        // Only the three new particles are blue: a changed StartColor leaves those already alive
        // as they were.
        Assert.Equal(3, VisibleRenderers().Count(r => r.SharedMaterial!.Color == blue));
    }

    [Fact]
    public void Particles_fly_at_their_speed_fall_with_gravity_and_die_after_their_lifetime()
    {
        var floating = Emitter(Vector3.Zero);
        var falling = Emitter(new Vector3(20f, 0f, 0f), gravity: 1f);
        // Without a start speed only gravity moves these particles, so the free-fall formulas
        // apply.
        falling.StartSpeed = 0f;
        floating.Play();
        falling.Play();

        _test.Host.RunFrames(30);

        for (var i = 0; i < floating.ParticleCount; i++)
        {
            var p = floating.GetParticle(i);
            Assert.Equal(4f * p.Age, p.Position.Length(), 2);
        }
        for (var i = 0; i < falling.ParticleCount; i++)
        {
            var p = falling.GetParticle(i);
            Assert.Equal(-9.81f * p.Age, p.Velocity.Y, 2);
            // Compared to whole units only, because stepping frame by frame drifts slightly from
            // the exact formula.
            Assert.Equal(-0.5f * 9.81f * p.Age * p.Age, p.Position.Y, 0);
            Assert.True(p.Position.Y < -1f);
        }

        // Seventy frames in all, past the lifetime of one second (60 frames).
        _test.Host.RunFrames(40);

        Assert.Equal(0, floating.ParticleCount);
        Assert.False(falling.IsAlive);
        Assert.Empty(VisibleRenderers());
    }

    [Fact]
    public void At_time_scale_zero_particles_stand_still()
    {
        var effect = Emitter(Vector3.Zero, gravity: 1f);
        effect.Play();
        _test.Host.RunFrames(5);
        World.Clock.TimeScale = 0f;
        var before = effect.GetParticle(0);

        // Twice the particles' lifetime, so any ageing on real time would have removed them.
        _test.Host.RunFrames(120);

        Assert.Equal(12, effect.ParticleCount);
        Assert.Equal(before, effect.GetParticle(0));
    }

    [Fact]
    public void Emission_is_capped_and_a_stream_runs_for_its_duration()
    {
        var effect = Emitter(Vector3.Zero);
        effect.MaxParticles = 10;
        effect.BurstCount = 50;
        effect.Play();
        // The cap already holds inside Play, before a frame has run.
        Assert.Equal(10, effect.ParticleCount);

        var stream = Emitter(new Vector3(5f, 0f, 0f));
        stream.BurstCount = 0;
        stream.EmissionRate = 30f;
        stream.Duration = 0.5f;
        stream.StartLifetime = 5f;
        stream.Play();
        _test.Host.RunFrames(60);

        Assert.False(stream.IsPlaying);
        // 30 per second for 0.5 seconds gives 15, with one either way for frame rounding. The
        // lifetime of 5 seconds outlasts the run, so none have died.
        Assert.InRange(stream.ParticleCount, 14, 16);
    }
}
