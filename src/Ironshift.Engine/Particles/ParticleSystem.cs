using System.Numerics;
using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.Particles;

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds after the system starts playing.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// Emits particles in bursts and continuously, and moves them on the scaled clock (a paused game
/// holds them). Particles live in world space, so they stay where they were born when the emitter
/// moves. Drawn as camera-facing quads, all systems together in one or two draws.
/// Emission leaves along the object's up (+Y) within <see cref="spreadAngle"/> degrees.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
    }

    internal int worldIndex = -1;
    internal Particle[] particles = Array.Empty<Particle>();
    internal int count;
    Rng? rng;
    float emitDebt, playTime;
    int nextBurst;
    bool playing, emitting;

    /// <summary>Seconds of one emission cycle (bursts are timed within it).</summary>
    public float duration { get; set; } = 1f;
    /// <summary>Start the cycle again when it ends.</summary>
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public float lifetimeMin { get; set; } = 0.8f;
    public float lifetimeMax { get; set; } = 1.2f;
    public float speedMin { get; set; } = 2f;
    public float speedMax { get; set; } = 4f;
    public float sizeMin { get; set; } = 0.25f;
    public float sizeMax { get; set; } = 0.45f;
    /// <summary>Size at the end of a particle's life as a multiple of its start size.</summary>
    public float endSize { get; set; } = 1.6f;
    public Color startColor { get; set; } = Color.White;
    /// <summary>Colour at the end of a particle's life; the colour moves linearly from the start colour.</summary>
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Half-angle in degrees of the cone around the object's up; 180 sends particles every way.</summary>
    public float spreadAngle { get; set; } = 25f;
    /// <summary>Particles are born within a sphere of this radius around the object.</summary>
    public float shapeRadius { get; set; }
    /// <summary>Multiple of 9.81 m/s² pulling particles down.</summary>
    public float gravity { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate { get; set; }
    public List<ParticleBurst> bursts { get; } = new();
    public int maxParticles { get; set; } = 256;
    /// <summary>Add light (fire, sparks) instead of covering (smoke, dust).</summary>
    public bool additive { get; set; }

    /// <summary>Playing: emitting, or waiting for its particles to die.</summary>
    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    /// <summary>Still has something to show: playing or with particles alive.</summary>
    public bool isAlive => playing || count > 0;
    public int particleCount => count;

    protected override void Awake() => rng = new Rng(runtime.Random.Range(int.MinValue, int.MaxValue));

    protected override void OnEnable()
    {
        runtime.Service<RenderWorld>().Add(this);
        if (playOnAwake && !playing) PlaySelf();
    }

    protected override void OnDisable()
    {
        runtime.Service<RenderWorld>().Remove(this);
        playing = emitting = false;
        count = 0;
    }

    /// <summary>Starts (or restarts) emitting from the beginning of the cycle; children too unless told.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) foreach (var ps in gameObject.GetComponentsInChildren<ParticleSystem>()) if (ps != this) ps.PlaySelf();
    }

    void PlaySelf()
    {
        playing = emitting = true;
        playTime = 0; emitDebt = 0; nextBurst = 0;
        bursts.Sort(static (a, b) => a.time.CompareTo(b.time));
        // bursts at time 0 leave at once, before the first frame moves anything
        while (nextBurst < bursts.Count && bursts[nextBurst].time <= 0) Emit(bursts[nextBurst++].count);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren) foreach (var ps in gameObject.GetComponentsInChildren<ParticleSystem>()) if (ps != this) ps.StopSelf(clear);
    }

    void StopSelf(bool clear)
    {
        emitting = false;
        if (clear) count = 0;
        if (count == 0) playing = false;
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        rng ??= new Rng(1);
        if (particles.Length < maxParticles) Array.Resize(ref particles, maxParticles);
        var origin = transform.position;
        var rot = transform.rotation;
        float cosMax = MathF.Cos(Math.Clamp(spreadAngle, 0, 180) * MathUtil.Deg2Rad);
        for (int k = 0; k < n && count < maxParticles; k++)
        {
            // a direction uniformly within the cone about +Y
            float z = cosMax + (1 - cosMax) * rng.Value;
            float phi = rng.Value * MathF.Tau;
            float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            var dir = Vector3.Transform(new Vector3(s * MathF.Cos(phi), z, s * MathF.Sin(phi)), rot);
            var p = origin;
            if (shapeRadius > 0) p += rng.InsideUnitSphere() * shapeRadius;
            ref var q = ref particles[count++];
            q.position = p;
            q.velocity = dir * rng.Range(speedMin, speedMax);
            q.age = 0;
            q.lifetime = MathF.Max(0.01f, rng.Range(lifetimeMin, lifetimeMax));
            q.size = rng.Range(sizeMin, sizeMax);
        }
    }

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        // age and move; dead particles are replaced by the last one
        var g = new Vector3(0, -9.81f * gravity * dt, 0);
        float keep = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1;
        for (int i = 0; i < count; i++)
        {
            ref var q = ref particles[i];
            q.age += dt;
            if (q.age >= q.lifetime) { particles[i] = particles[--count]; i--; continue; }
            q.velocity = (q.velocity + g) * keep;
            q.position += q.velocity * dt;
        }

        if (emitting)
        {
            playTime += dt;
            while (nextBurst < bursts.Count && bursts[nextBurst].time <= playTime)
            {
                Emit(bursts[nextBurst].count);
                nextBurst++;
            }
            if (emissionRate > 0)
            {
                emitDebt += emissionRate * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                if (n > 0) Emit(n);
            }
            if (playTime >= duration)
            {
                if (loop) { playTime -= duration; nextBurst = 0; }
                else emitting = false;
            }
        }
        if (!emitting && count == 0) playing = false;
    }

    /// <summary>Colour and size of a particle at its age fraction, for the renderer.</summary>
    internal void Look(in Particle q, out Color c, out float size)
    {
        float t = q.age / q.lifetime;
        c = Color.Lerp(startColor, endColor, t);
        size = q.size * (1 + (endSize - 1) * t);
    }
}
