/*
 * Runs five presets in a headless world, checks that each draws one command per live particle,
 * then stops it and waits for the effect to end.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Feedback;

public class ParticlePresetTests
{
    [Theory]
    [InlineData(ParticlePreset.Smoke)]
    [InlineData(ParticlePreset.Fire)]
    [InlineData(ParticlePreset.Ice)]
    [InlineData(ParticlePreset.Poison)]
    [InlineData(ParticlePreset.Slow)]
    public void Presets_emit_and_draw_within_capacity_and_die_out_when_stopped(ParticlePreset preset)
    {
        using var host = new HeadlessHost(frameTime: 1f / 30f);
        var fx = new GameObject("unit").AddComponent(new ParticleEffect().Configure(preset));

        host.RunFrames(6);

        Assert.InRange(fx.particleCount, 1, fx.capacity);
        var list = new DrawList();
        RenderRegistry.Collect(list); // the effect is the world's only renderer
        Assert.Equal(fx.particleCount, list.World.Length);

        fx.Stop();
        // Particles already emitted may outlive Stop, so the wait spans the longest lifetime plus
        // 0.1 s, three frames at 30 per second.
        host.RunSeconds(fx.lifetimeMax + 0.1f);
        Assert.False(fx.isPlaying);
    }
}
