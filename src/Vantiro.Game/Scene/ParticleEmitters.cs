using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The two kinds of particle set-up the scene uses: a one-off burst and a steady looping stream.</summary>
internal static class ParticleEmitters
{
    /// <summary>Adds a system that throws <paramref name="count"/> particles at once each time it plays.</summary>
    public static ParticleSystem Burst(GameObject on, int count, float speed, float size, float lifetime, float gravity = 0f, Color? color = null, bool playOnAwake = true)
    {
        var ps = on.AddComponent<ParticleSystem>();
        ps.playOnAwake = playOnAwake;
        ps.burstCount = count;
        ps.gravityModifier = gravity;
        return Particles(ps, speed, size, lifetime, color);
    }

    /// <summary>Adds a looping system that emits <paramref name="rate"/> particles a second and no burst.</summary>
    public static ParticleSystem Stream(GameObject on, float rate, float speed, float size, float lifetime, Color? color = null)
    {
        var ps = on.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.burstCount = 0;
        ps.emissionRate = rate;
        return Particles(ps, speed, size, lifetime, color);
    }

    private static ParticleSystem Particles(ParticleSystem ps, float speed, float size, float lifetime, Color? color)
    {
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startLifetime = lifetime;
        if (color is { } c)
        {
            ps.startColor = c;
        }

        return ps;
    }
}
