/*
 * Runs a particle emitter in a headless world and checks how it emits, ages, moves and repeats.
 * Emitter builds a seeded world, one configured emitter and a host whose step is 0.02 s, so step
 * counts stand for times: 50 steps make one second. The tests start emission with Play, Emit or
 * PlayOnAwake, step the host, then read counts or particle state. Long lifetimes are chosen where
 * a dying particle would spoil a count.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Rendering;

public class ParticleTests
{
    private static (World, HeadlessHost, ParticleEmitter) Emitter(Action<ParticleEmitter> configure, int seed = 7)
    {
        var world = new World(seed);
        var e = world.CreateObject("FX").AddComponent(configure);
        return (world, new HeadlessHost(world, 0.02f), e);
    }

    [Theory]
    // looping, duration, run seconds, expected emitted by the bursts
    [InlineData(false, 1f, 3f, 15)]
    [InlineData(true, 1f, 2.5f, 45)]
    [InlineData(true, 0.5f, 1.4f, 45)]
    public void BurstsFireOncePerCycle(bool looping, float duration, float seconds, int expected)
    {
        // A cycle emits 10 + 5 = 15. Looping with a duration of 0.5 s for 1.4 s starts cycles at
        // 0, 0.5 and 1 s, and the last burst falls at 1.3 s, giving 45.
        var emitted = 0;
        var (_, host, e) = Emitter(x =>
        {
            x.Looping = looping;
            x.Duration = duration;
            x.RateOverTime = 0f;
            x.Bursts = [new ParticleBurst(0f, 10), new ParticleBurst(0.3f, 5)];
            x.StartLifetime = 0.05f;
            x.MaxParticles = 100;
        });
        e.Play();
        // Rounding keeps a float quotient just under a whole number from losing a step; 1.4 / 0.02
        // must give 70.
        for (var i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
        {
            host.Step();
            // Lifetime is 2.5 frames, so new particles are those younger than one frame.
            foreach (var p in e.Particles) if (p.Age <= 0.0201f) emitted++;
        }
        Assert.Equal(expected, emitted);
    }

    [Fact]
    public void ContinuousEmissionFollowsTheRateAndAStopLetsParticlesFade()
    {
        var (_, host, e) = Emitter(x => { x.RateOverTime = 50f; x.StartLifetime = 10f; x.Looping = true; });
        e.Play();
        host.Step(50); // one second
        // 50 per second for one second gives 50, with one particle of slack for rounding at the
        // ends.
        Assert.InRange(e.AliveCount, 49, 51);
        e.Stop();
        Assert.False(e.IsPlaying);
        // Ten more steps would add about ten particles if emission went on, which would leave the
        // range.
        host.Step(10);
        Assert.InRange(e.AliveCount, 49, 51);
        e.Stop(clear: true);
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void AOneShotEffectPlaysUntilItsLastParticleDies()
    {
        var (_, host, e) = Emitter(x =>
        {
            x.Looping = false;
            x.Duration = 0.2f;
            x.RateOverTime = 0f;
            x.Bursts = [new ParticleBurst(0f, 20)];
            x.StartLifetime = 1f;
        });
        e.Play();
        host.Step(20); // 0.4 s: done emitting, particles alive
        Assert.True(e.IsPlaying);
        Assert.False(e.IsEmitting);
        Assert.Equal(20, e.AliveCount);
        // 60 steps are 1.2 s in total, past the 1 s lifetime of the burst from time zero.
        host.Step(40);
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void ThePoolCapsEmissionAndTheDelayHoldsItBack()
    {
        var (_, host, e) = Emitter(x => { x.RateOverTime = 1000f; x.StartLifetime = 5f; x.MaxParticles = 30; x.StartDelay = 0.5f; });
        e.Play();
        // 20 steps are 0.4 s, still inside the 0.5 s delay. The next 30 reach 1 s, where the rate
        // alone would have given about 500 particles against a pool of 30.
        host.Step(20);
        Assert.Equal(0, e.AliveCount);
        host.Step(30);
        Assert.Equal(30, e.AliveCount);
    }

    [Fact]
    public void ParticlesMoveWithSpeedGravityAndColourOverLife()
    {
        var (_, host, e) = Emitter(x =>
        {
            x.RateOverTime = 0f;
            x.StartSpeed = 2f;
            x.Spread = 0f;
            x.Direction = Vector3.UnitY;
            x.GravityModifier = 1f;
            x.StartLifetime = 2f;
            x.StartColor = new Color(1f, 0.5f, 0f);
            x.ColorOverLife = Gradient.Of(Color.White, Color.White.WithAlpha(0f));
            x.SizeOverLife = Curve.Linear(1f, 0f);
            x.StartSize = 0.4f;
        });
        e.Transform.Position = new Vector3(1f, 0f, 0f);
        e.Emit(1);
        host.Step(50); // one second: y = 2t - g t²/2 ≈ -2.9 with semi-implicit steps
        var p = e.Particles[0];
        Assert.Equal(1f, p.Position.X, 4);
        Assert.InRange(p.Position.Y, -3.2f, -2.6f);
        // The particle is halfway through its 2 s life: alpha is 1 to 0 at the middle, green stays
        // 0.5 because the white gradient multiplies it by 1, and size is 0.4 * 0.5 = 0.2.
        Assert.Equal(0.5f, e.ColorOf(p).A, 2);
        Assert.Equal(0.5f, e.ColorOf(p).G, 2);
        Assert.Equal(0.2f, e.SizeOf(p), 2);
    }

    [Fact]
    public void TheSameSeedReplaysTheSameParticles()
    {
        static Vector3[] Run()
        {
            var (_, host, e) = Emitter(x => { x.RateOverTime = 30f; x.Spread = 60f; x.StartSpeed = new FloatRange(1f, 3f); x.ShapeRadius = 0.3f; x.StartLifetime = 5f; });
            e.Play();
            host.Step(30);
            return e.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var a = Run();
        // Guards against two empty runs comparing equal; 30 per second over 0.6 s gives about 18.
        Assert.True(a.Length > 10);
        Assert.Equal(a, Run());
    }

    [Fact]
    public void TrailsEmitByDistanceAndIgnoreTeleports()
    {
        var (_, host, e) = Emitter(x => { x.RateOverTime = 0f; x.RateOverDistance = 4f; x.StartLifetime = 10f; x.MaxParticles = 500; });
        e.Play();
        host.Step();
        for (var i = 1; i <= 10; i++) { e.Transform.Position = new Vector3(i * 0.5f, 0f, 0f); host.Step(); }
        // Ten moves of 0.5 cover 5 units, and 5 * 4 per unit = 20.
        Assert.Equal(20, e.AliveCount);
        // A jump of 95 units would emit 380 at this rate. That fits within MaxParticles, so an
        // unchanged count cannot be the work of the cap.
        e.Transform.Position = new Vector3(100f, 0f, 0f);
        host.Step();
        Assert.Equal(20, e.AliveCount);
    }

    [Fact]
    public void LocalSpaceParticlesFollowTheEmitter()
    {
        var (_, host, e) = Emitter(x => { x.WorldSpace = false; x.RateOverTime = 0f; x.StartSpeed = 0f; x.StartLifetime = 5f; });
        e.Emit(1);
        // The emitter moves after the particle is born, so a particle kept in world space would
        // stay at the origin.
        e.Transform.Position = new Vector3(0f, 0f, 3f);
        host.Step();
        MeshTests.AssertNear(new Vector3(0f, 0f, 3f), e.WorldPositionOf(e.Particles[0]), 1e-4f);
    }

    [Fact]
    public void DisabledEmittersAreNotSimulated()
    {
        var (world, host, e) = Emitter(x => { x.RateOverTime = 50f; x.StartLifetime = 10f; x.PlayOnAwake = true; });
        host.Step(10);
        var count = e.AliveCount;
        e.SceneObject.SetActive(false);
        host.Step(10);
        Assert.Equal(count, e.AliveCount);
        Assert.Empty(world.Rendering.Emitters);
    }
}
