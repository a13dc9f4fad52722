using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

/// <summary>What a burst looks like: where its particles fly, how they fall, fade and go.</summary>
public class ParticleTests
{
    public ParticleTests() { EngineRun.Reset(); EngineRun.Unseen = false; Rand.Init(11); }

    private static ParticleEffect Effect(bool upward, int burst)
    {
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        fx.upward = upward;
        fx.burstCount = burst;
        fx.speedMin = 2f;
        fx.speedMax = 3f;
        fx.transform.position = new Vector3(1, 2, 3);
        return fx;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_burst_flies_out_evenly_at_its_speeds(bool upward)
    {
        var fx = Effect(upward, 4000);
        fx.Play();
        var all = fx.Particles.ToArray();
        Assert.Equal(4000, all.Length);
        Assert.All(all, p =>
        {
            Assert.Equal(new Vector3(1, 2, 3), p.position);
            float speed = p.velocity.Length();
            Assert.InRange(speed, 2f - 1e-4f, 3f + 1e-4f);
            Assert.InRange(p.life, fx.lifetime * 0.7f - 1e-5f, fx.lifetime * 1.1f + 1e-5f);
        });
        var dirs = all.Select(p => Vector3.Normalize(p.velocity)).ToArray();
        var mean = dirs.Aggregate(Vector3.Zero, (a, d) => a + d) / dirs.Length;
        // Sideways the spread is even either way; a fountain goes up, a plain burst up and down alike.
        Assert.InRange(mean.X, -0.05f, 0.05f);
        Assert.InRange(mean.Z, -0.05f, 0.05f);
        if (upward) Assert.All(dirs, d => Assert.True(d.Y > 0.2f));
        else
        {
            Assert.InRange(mean.Y, -0.05f, 0.05f);
            // Even over the sphere: each eighth of it holds about an eighth of the burst.
            var octants = dirs.GroupBy(d => (d.X > 0, d.Y > 0, d.Z > 0)).ToArray();
            Assert.Equal(8, octants.Length);
            Assert.All(octants, o => Assert.InRange(o.Count(), 400, 600));
            // And as many near the poles as an even spread puts there (a band of height h holds h/2).
            Assert.InRange(dirs.Count(d => d.Y > 0.8f) / (float)dirs.Length, 0.08f, 0.12f);
        }
    }

    [Fact]
    public void Particles_fall_fade_and_shrink_and_the_spent_ones_go_in_order()
    {
        var fx = Effect(upward: true, 0);
        fx.gravity = new Vector3(0, -4, 0);
        fx.startColor = new Color(1, 0, 0, 1);
        fx.endColor = new Color(0, 0, 1, 0);
        fx.startSize = 0.4f;
        fx.endSize = 0.0f;
        fx.lifetime = 1f;
        fx.Play();
        fx.Emit(50);
        var born = fx.Particles.ToArray();
        const float dt = 0.1f;
        World.Tick(dt);
        var survivors = born.Where(p => p.life > dt).ToArray();
        var now = fx.Particles.ToArray();
        Assert.Equal(survivors.Length, now.Length);
        for (int i = 0; i < now.Length; i++)
        {
            var was = survivors[i];
            var v = was.velocity + fx.gravity * dt;
            Assert.Equal(v, now[i].velocity);
            Assert.Equal(was.position + v * dt, now[i].position);
            float t = dt / was.life;
            Assert.Equal(Color.Lerp(fx.startColor, fx.endColor, t), now[i].color);
            Assert.Equal(0.4f - 0.4f * t, now[i].size, 5);
        }
        // The longest-lived outlast the rest, and then the effect is idle again.
        for (int i = 0; i < 12; i++) World.Tick(dt);
        Assert.Equal(0, fx.Count);
    }
}
