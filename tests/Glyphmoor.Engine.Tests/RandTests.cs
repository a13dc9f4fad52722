/*
 * Checks that visual effects draw their random numbers apart from the game's own stream, and that
 * one Rand.Init call seeds both. Game draws go through Rand.Range and effect draws through
 * Rand.Fx.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

public class RandTests : IDisposable
{
    public RandTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    private static int[] Draws() => Enumerable.Range(0, 8).Select(_ => Rand.Range(0, 1000)).ToArray();

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void Effects_leave_the_game_stream_alone_whatever_the_frame_rate(float step)
    {
        Rand.Init(42);
        var expected = Draws();

        // The same seed again: the draws after the effects must match those taken with no effects
        // at all.
        Rand.Init(42);
        var fx = new GameObject("sparks").AddComponent<ParticleEffect>();
        fx.rate = 90f;
        fx.loop = true;
        fx.Play();
        var shaken = new GameObject("shaken").transform;
        shaken.ShakePosition(1f, 0.5f, 10);
        for (float t = 0; t < 1f; t += step) World.Tick(step);
        // Without live particles the comparison below would prove nothing.
        Assert.True(fx.Count > 0);

        Assert.Equal(expected, Draws());
    }

    [Fact]
    public void The_same_seed_gives_the_same_effects()
    {
        Rand.Init(9);
        var a = new[] { Rand.Fx.onUnitSphere, Rand.Fx.insideUnitSphere };
        Rand.Init(9);
        Assert.Equal(a, new[] { Rand.Fx.onUnitSphere, Rand.Fx.insideUnitSphere });
        // Compared to four decimals, since normalising a vector leaves rounding error.
        Assert.Equal(1f, a[0].Length(), 4);
    }
}
