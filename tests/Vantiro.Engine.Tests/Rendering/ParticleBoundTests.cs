namespace Vantiro.Engine.Tests.Rendering;

public sealed class ParticleBoundTests
{
    // Each rate once cost a loop turn per particle asked for (10^10 took seconds a frame), or NaN froze it.
    [Theory]
    [InlineData(1e8f)]
    [InlineData(1e10f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void Particles_HugeRate_EmitAtMostWhatTheBufferHoldsAndKeepEmitting(float rate)
    {
        using var engine = new EngineFixture(1.0 / 120.0);
        ParticleSystem? ps = null;
        engine.Load("Main", () =>
        {
            ps = new GameObject("Splash").AddComponent<ParticleSystem>();
            ps.emissionRate = rate;
            ps.loop = true;
            ps.startLifetime = 5f;
        });
        Time.timeScale = 1e9f;

        engine.Step(30);

        // Full each frame, less those that die within it.
        Assert.InRange(ps!.particleCount, float.IsNaN(rate) ? 0 : ParticleSystem.MaxParticles / 2, ParticleSystem.MaxParticles);
        Assert.True(ps.IsAlive());

        // A sane rate after the flood still emits (the carry was not left at infinity).
        ps.emissionRate = 120f;
        ps.Clear();
        engine.Step(2);
        Assert.InRange(ps.particleCount, 1, ParticleSystem.MaxParticles);
    }
}
