using System.Buffers;
using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// CPU particles: a burst and/or a steady rate, each particle with a life, speed, size and colour.
/// Simulated by the engine every frame in game time, headless too, so <see cref="IsAlive"/> can be relied on;
/// the backend draws the particles as billboards.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Particles one system holds at most; emission beyond it is dropped.</summary>
    public const int MaxParticles = 4096;

    private static readonly List<ParticleSystem> Live = [];

    // Effects draw from their own generator so that what is shown never shifts the game's draws.
    private static readonly System.Random Rng = new(12345);

    /// <summary>Particles emitted at once on <see cref="Play"/>.</summary>
    public int burstCount { get; set; } = 20;

    /// <summary>Particles per second while playing (0: burst only).</summary>
    public float emissionRate { get; set; }

    /// <summary>Seconds the system emits after Play; ignored when looping.</summary>
    public float duration { get; set; } = 0.5f;

    public bool loop { get; set; }

    public bool playOnAwake { get; set; } = true;

    public float startLifetime { get; set; } = 0.6f;

    public float startSpeed { get; set; } = 3f;

    public float startSize { get; set; } = 0.15f;

    public Color startColor { get; set; } = Color.white;

    /// <summary>When set, each particle takes one of these at random instead of <see cref="startColor"/> (confetti).</summary>
    public Color[]? startColors { get; set; }

    public float gravityModifier { get; set; }

    /// <summary>Particles move in the world, not with their object.</summary>
    public bool worldSpace { get; set; } = true;

    public bool isPlaying { get; private set; }

    public bool isEmitting { get; private set; }

    public int particleCount { get; private set; }

    public override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    public override void OnEnable()
    {
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }
    }

    public override void OnDisable() => Live.Remove(this);

    public override void OnDestroy() => ReleaseParticles();

    public void Play()
    {
        isPlaying = true;
        isEmitting = true;
        _emitTime = 0f;
        _pendingBurst = burstCount;
    }

    public void Stop()
    {
        isEmitting = false;
    }

    public void Clear()
    {
        particleCount = 0;
        ReleaseParticles();
    }

    /// <summary>Still emitting, or particles left.</summary>
    public bool IsAlive() => isEmitting || particleCount > 0;

    private float _emitTime;
    private int _pendingBurst;
    private float _rateCarry;

    /// <summary>Particle positions, valid up to <see cref="particleCount"/> (the backend draws them).</summary>
    /// <remarks>
    /// Rented from a shared pool while particles live and handed back when the last one dies: a splash or a
    /// shatter made every bounce then costs no buffer of its own, and a system that never plays holds none.
    /// </remarks>
    internal Particle[] Particles { get; private set; } = [];

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public byte ColorIndex;
    }

    /// <summary>The colour <paramref name="p"/> was born with.</summary>
    internal Color ColorOf(in Particle p) => startColors is { Length: > 0 } colors ? colors[p.ColorIndex % colors.Length] : startColor;

    internal static void SimulateAll(float dt)
    {
        for (var i = Live.Count - 1; i >= 0; i--)
        {
            var ps = Live[i];
            if (ps.IsDestroyed)
            {
                Live.RemoveAt(i);
                continue;
            }

            ps.Simulate(dt);
        }
    }

    internal static void ResetAll() => Live.Clear();

    private void Simulate(float dt)
    {
        if (isEmitting)
        {
            // Never more than the buffer can take: a huge rate or step must not cost a loop per particle.
            var room = MaxParticles - particleCount;
            var n = Math.Clamp(_pendingBurst, 0, room);
            _pendingBurst = 0;
            if (emissionRate > 0f)
            {
                _rateCarry += emissionRate * dt;
                if (!(_rateCarry < room - n))
                {
                    // Also catches NaN and infinities.
                    n = room;
                    _rateCarry = 0f;
                }
                else
                {
                    var whole = (int)_rateCarry;
                    _rateCarry -= whole;
                    n += whole;
                }
            }

            for (var k = 0; k < n; k++)
            {
                Emit();
            }

            _emitTime += dt;
            if (!loop && _emitTime >= duration)
            {
                isEmitting = false;
            }
        }

        var gravity = Physics.gravity * gravityModifier;
        var w = 0;
        for (var i = 0; i < particleCount; i++)
        {
            var p = Particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            Particles[w++] = p;
        }

        particleCount = w;
        if (!isEmitting && particleCount == 0)
        {
            isPlaying = false;
            ReleaseParticles();
        }
    }

    private void ReleaseParticles()
    {
        if (Particles.Length > 0)
        {
            ArrayPool<Particle>.Shared.Return(Particles);
            Particles = [];
        }
    }

    private static float R(float min, float max) => min + ((float)Rng.NextDouble() * (max - min));

    private void Emit()
    {
        if (particleCount == Particles.Length)
        {
            if (Particles.Length >= MaxParticles)
            {
                return;
            }

            var bigger = ArrayPool<Particle>.Shared.Rent(Math.Min(MaxParticles, Math.Max(64, Particles.Length * 2)));
            Array.Copy(Particles, bigger, particleCount);
            ReleaseParticles();
            Particles = bigger;
        }

        var dir = new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f));
        if (dir.LengthSquared() < 1e-6f)
        {
            dir = Vector3.UnitY;
        }

        dir = Vector3.Normalize(dir);
        Particles[particleCount++] = new Particle
        {
            Position = worldSpace ? transform.position : Vector3.Zero,
            Velocity = dir * startSpeed,
            Age = 0f,
            Life = startLifetime * R(0.7f, 1f),
            ColorIndex = startColors is { Length: > 1 } colors ? (byte)Rng.Next(Math.Min(colors.Length, 256)) : (byte)0,
        };
    }
}
