/*
 * Checks ParticleEffect through its particle count, its state flags and the draw commands it
 * produces. Each test adds an effect to an object, steps a headless host with a fixed frame time
 * and reads the result, so ages and emission follow from frames times frame time. Draw is the
 * common way to see the particles themselves, and Flames supplies an effect with random ranges for
 * the tests that need variety.
 */
using System.Numerics;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Particles;

public class ParticleEffectTests
{
    /// <summary>
    /// Collects into a new list each time and copies the world commands to an array, so an earlier
    /// result can be compared with a later one. One command stands for one living particle.
    /// </summary>
    private static DrawCommand[] Draw(Renderer r)
    {
        var list = new DrawList();
        r.CollectSorted(list);
        return list.World.ToArray();
    }

    /// <summary>A looping emitter that draws a random value for every particle field.</summary>
    private static ParticleEffect Flames(int sortingOrder = 0) => new()
    {
        sortingOrder = sortingOrder,
        capacity = 24,
        rateOverTime = 22f,
        lifetimeMin = 0.3f, lifetimeMax = 0.6f,
        startSpeedMin = 0.6f, startSpeedMax = 1.3f,
        startSizeMin = 0.12f, startSizeMax = 0.22f,
        startColorA = new Color(1f, 0.85f, 0.2f, 1f), startColorB = new Color(1f, 0.45f, 0.05f, 1f),
        endColor = new Color(0.7f, 0.1f, 0.05f, 0f),
        spread = 25f,
        spinMin = -90f, spinMax = 90f,
        gravity = new Vector2(0f, 0.8f),
        shape = ParticleShape.Circle, shapeSize = new Vector2(0.22f, 0.22f),
    };

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Emission_never_exceeds_the_capacity(int capacity)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        // At 1000 a second, a 0.1 s frame asks for 100 particles on top of the burst of 50, far
        // over either capacity. They live 5 s and the test runs 2 s, so none dies to make room.
        var fx = new GameObject("fx").AddComponent(new ParticleEffect
        {
            capacity = capacity, rateOverTime = 1000f, bursts = [new ParticleBurst(0f, 50)], lifetimeMin = 5f, lifetimeMax = 5f,
        });

        var most = 0;
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            // Keeps the highest count of all frames, so going over the capacity for a single frame
            // would be caught too.
            most = Math.Max(most, fx.particleCount);
        }

        Assert.Equal(capacity, most);
        Assert.Equal(capacity, Draw(fx).Length);
    }

    [Fact]
    public void A_burst_dies_after_its_lifetime_and_the_effect_stops_playing()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var fx = new GameObject("fx").AddComponent(new ParticleEffect
        {
            loop = false, duration = 0.2f, rateOverTime = 0f, bursts = [new ParticleBurst(0f, 5)], lifetimeMin = 0.5f, lifetimeMax = 0.5f,
        });

        host.RunFrames(5); // born in frame 1, 0.4 s old
        Assert.Equal(5, fx.particleCount);
        // Emission ended with the 0.2 s duration, but the effect counts as playing as long as
        // particles live.
        Assert.False(fx.isEmitting);
        Assert.True(fx.isPlaying);

        // The sixth frame brings the particles to their lifetime of 0.5 s, and playing ends
        // together with the last of them.
        host.Step();
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isPlaying);
        Assert.Empty(Draw(fx));
    }

    [Fact]
    public void Stop_lets_living_particles_finish_and_a_pause_holds_them()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var fx = new GameObject("fx").AddComponent(new ParticleEffect { capacity = 64, rateOverTime = 20f, lifetimeMin = 0.3f, lifetimeMax = 0.3f });
        host.RunFrames(5);
        var alive = fx.particleCount;
        // Guards the checks below, which would pass without meaning if there were no particles to
        // hold.
        Assert.True(alive > 0);

        Time.timeScale = 0f;
        // Copied before the paused frames run; a lazy query would read the later positions and
        // compare them with themselves.
        var before = Draw(fx).Select(c => c.position).ToArray();
        host.RunFrames(10);
        Assert.Equal(alive, fx.particleCount);
        Assert.Equal(before, Draw(fx).Select(c => c.position).ToArray());

        Time.timeScale = 1f;
        fx.Stop();
        // Four frames are 0.4 s, longer than the 0.3 s lifetime of a particle born just before
        // Stop.
        host.RunFrames(4);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void Reenabling_a_pooled_effect_starts_over_from_a_clean_slate()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var go = new GameObject("fx");
        var fx = go.AddComponent(new ParticleEffect { loop = false, duration = 0.1f, rateOverTime = 0f, bursts = [new ParticleBurst(0f, 4)], lifetimeMin = 1f, lifetimeMax = 1f });
        host.RunFrames(2);
        Assert.Equal(4, fx.particleCount);

        go.SetActive(false);
        go.SetActive(true);
        // Read before any frame runs: enabling clears the old particles at once, and the burst at
        // time 0 comes again with the next step.
        Assert.Equal(0, fx.particleCount);
        host.Step();
        Assert.Equal(4, fx.particleCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Local_particles_follow_the_object_and_world_particles_stay(bool worldSpace)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var go = new GameObject("fx");
        var fx = go.AddComponent(new ParticleEffect
        {
            worldSpace = worldSpace, rateOverTime = 0f, bursts = [new ParticleBurst(0f, 1)], startSpeedMin = 0f, startSpeedMax = 0f,
            lifetimeMin = 5f, lifetimeMax = 5f,
        });
        host.Step();

        // The object moves after the particle is born and no frame runs before drawing. A local
        // particle must therefore take the object's position at draw time, x = 3, while a world
        // particle keeps x = 0.
        go.transform.position = new Vector3(3, 0, 0);

        Assert.Equal(worldSpace ? 0f : 3f, Draw(fx).Single().position.X, 4);
    }

    [Fact]
    public void A_looping_effect_draws_with_its_sorting_order_and_dies_out_when_stopped()
    {
        using var host = new HeadlessHost(frameTime: 1f / 30f);
        var fx = new GameObject("unit").AddComponent(Flames(sortingOrder: 12));

        // Six frames are 0.2 s, under the shortest lifetime of 0.3 s, so whatever was emitted at
        // 22 a second is still alive.
        host.RunFrames(6);

        Assert.InRange(fx.particleCount, 1, fx.capacity);
        var draw = Draw(fx);
        Assert.NotEmpty(draw);
        Assert.All(draw, c => Assert.Equal(12, c.sortOrder));

        fx.Stop();
        // Waits for the longest possible lifetime, 0.6 s, plus a margin of 0.1 s.
        host.RunSeconds(fx.lifetimeMax + 0.1f);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void A_seeded_effect_repeats_exactly()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        ParticleEffect Make(string name) => new GameObject(name).AddComponent(Flames());
        var a = Make("a");
        var b = Make("b");
        // The seeds are set after the components were added, so Play follows on both to begin the
        // compared run with them.
        a.randomSeed = b.randomSeed = 42;
        a.Play();
        b.Play();

        host.RunFrames(5);

        // Compares position, size and colour of each particle in draw order; the two effects share
        // a seed and nothing else.
        Assert.Equal(Draw(a).Select(c => (c.position, c.size, c.color)), Draw(b).Select(c => (c.position, c.size, c.color)));
    }
}
