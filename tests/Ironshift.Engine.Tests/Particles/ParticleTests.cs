/*
 * Exercises a particle system through a seeded harness, from its first burst to its last particle.
 * Setup loads a scene with one object and returns the harness with the configured system; the
 * tests then step time and read the counts and flags. Sixty steps make one second.
 */
using System.Numerics;
using Ironshift.Engine.Particles;

namespace Ironshift.Engine.Tests.Particles;

public class ParticleTests
{
    static (Harness h, ParticleSystem ps) Setup(Action<ParticleSystem> configure)
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        ParticleSystem ps = null!;
        // The builder runs during LoadImmediately, and only then is ps set, so the load must come
        // before the return.
        rt.Scenes.AddExtra("T", s => { var o = new SceneObject("Fx"); ps = o.Add(configure); s.Add(o); });
        rt.Scenes.LoadImmediately("T");
        return (h, ps);
    }

    [Fact]
    public void A_burst_dies_after_its_lifetime_and_the_system_stops()
    {
        var (h, ps) = Setup(p => { p.lifetimeMin = 0.5f; p.lifetimeMax = 1f; p.bursts.Add(new ParticleBurst(0, 40)); p.duration = 0.2f; });
        Assert.Equal(40, ps.particleCount);
        Assert.True(ps.isAlive);
        h.Step(39); // 0.65 s: the shortest-lived are gone
        Assert.InRange(ps.particleCount, 1, 39);
        h.Step(22); // past 1 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isAlive);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Particles_hold_at_time_scale_0_and_leave_within_the_spread()
    {
        var (h, ps) = Setup(p => { p.lifetimeMin = p.lifetimeMax = 1f; p.spreadAngle = 10f; p.bursts.Add(new ParticleBurst(0, 50)); });
        h.Step();
        h.Rt.Time.timeScale = 0;
        // ToArray keeps the positions as they were, and the slice leaves out slots beyond count.
        var before = ps.particles[..ps.count].Select(q => q.position).ToArray();
        h.Step(200);
        Assert.Equal(50, ps.particleCount);
        Assert.Equal(before, ps.particles[..ps.count].Select(q => q.position).ToArray());
        // Half a degree of tolerance on the 10 degree spread, measured from straight up.
        foreach (var q in ps.particles[..ps.count])
            Assert.True(Vector3.Dot(Vector3.Normalize(q.velocity), Vector3.UnitY) >= MathF.Cos(10.5f * MathUtil.Deg2Rad));
    }

    [Fact]
    public void Continuous_emission_runs_at_its_rate_until_stopped()
    {
        var (h, ps) = Setup(p => { p.loop = true; p.emissionRate = 30; p.lifetimeMin = p.lifetimeMax = 10f; });
        h.Step(60);
        // One second at 30 per second gives 30, give or take one. The 10 s lifetime outlasts the
        // test, so a plain Stop leaves the count unchanged.
        Assert.InRange(ps.particleCount, 29, 31);
        ps.Stop();
        h.Step(60);
        Assert.InRange(ps.particleCount, 29, 31);
        Assert.True(ps.isPlaying && !ps.isEmitting);
        ps.Stop(clear: true);
        Assert.False(ps.isAlive);
    }
}
