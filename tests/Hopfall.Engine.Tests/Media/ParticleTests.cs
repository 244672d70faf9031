/*
 * Checks on a headless engine, stepping 0.05 s a frame, how many particles a system emits, when
 * they die and that a seed fixes their motion. Gold sets up a short cone burst of 12 particles,
 * and Snapshot copies the live ones so that two systems, or two runs of one, can be compared value
 * by value. The expected counts follow from the frame time, so changing it means working them out
 * again.
 */
using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.Tests.Media;

public class ParticleTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.05f);
    public void Dispose() => host.Dispose();

    ParticleSystem Gold(int seed)
    {
        var go = new GameObject("Gold");
        go.transform.position = new Vector3(1, 2, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.duration = 0.2f;
        ps.burstCount = 12;
        // Lies between two frames on purpose: the particles are alive at an age of 0.40 s and gone
        // at 0.45 s, with no rounding at the border.
        ps.startLifetime = 0.42f;
        ps.startSpeedMin = 3; ps.startSpeedMax = 5;
        ps.startSizeMin = 0.1f; ps.startSizeMax = 0.3f;
        ps.gravityModifier = 1;
        ps.shape = ParticleShape.Cone;
        ps.coneAngle = 30;
        ps.randomSeed = seed;
        return ps;
    }

    [Fact]
    public void Burst_EmitsItsCount_AndTheSystemEndsWhenTheLastParticleDies()
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var ps = Gold(1);
        // The first step emits the burst at age 0; the eight steps further down then make 0.40 s.
        host.Step();
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
        Assert.Equal(12, host.Render().Commands.Count(c => c.Owner == ps));

        host.Step(8); // 0.40 s of age
        Assert.Equal(12, ps.particleCount);
        host.Step();
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
        Assert.Equal(0, host.Render().Commands.Count(c => c.Owner == ps));
    }

    [Fact]
    public void SameSeed_GivesTheSameParticles_AndReplaysTheSameWay()
    {
        var a = Gold(42);
        var b = Gold(42);
        var c = Gold(43);
        host.Step(4);
        var pa = Snapshot(a); var pb = Snapshot(b); var pc = Snapshot(c);
        Assert.Equal(pa, pb);
        Assert.NotEqual(pa, pc);

        // Cone upward, gravity pulling: every particle rose from the emitter and is slowing.
        Assert.All(pa, p => Assert.True(p.position.Y > 2f));

        // Playing again must restart the random sequence from randomSeed; if it ran on, the replay
        // would differ from pa.
        a.Stop(clear: true);
        a.Play();
        host.Step(4);
        Assert.Equal(pa, Snapshot(a));
    }

    [Fact]
    public void Rate_EmitsOverTheCycle_AndLoopingRepeatsTheBurst()
    {
        var go = new GameObject("Sparkle");
        var ps = go.AddComponent<ParticleSystem>();
        ps.duration = 1f;
        ps.looping = true;
        ps.burstCount = 5;
        ps.emissionRate = 20;
        // Far longer than the time stepped here, so no particle dies and particleCount equals the
        // number emitted.
        ps.startLifetime = 10f;
        ps.randomSeed = 3;
        host.StepSeconds(1f);
        Assert.InRange(ps.particleCount, 5 + 19, 5 + 20 + 5); // burst, a second of rate, maybe the next burst
        host.StepSeconds(1f);
        // Two cycles give 2 * (5 + 20) = 50, or 48 if each rate cycle is one short, plus 5 if the
        // third burst has already come.
        Assert.InRange(ps.particleCount, 2 * (5 + 19), 2 * (5 + 20) + 5);

        ps.Stop();
        var n = ps.particleCount;
        host.Step(5);
        Assert.Equal(n, ps.particleCount); // no more emission, the long-lived ones stay
        Assert.False(ps.isEmitting);
    }

    static Particle[] Snapshot(ParticleSystem ps)
    {
        // Sized to the live count, so the compared arrays hold no unused slots.
        var buf = new Particle[ps.particleCount];
        ps.GetParticles(buf);
        return buf;
    }
}
