using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Art;

/// <summary>
/// What firing looks and sounds like: glowing tracer rounds (the player's white-gold, the enemies'
/// red), rockets with a smoke trail, muzzle flashes, sparks and dust where rounds strike, explosions,
/// and the shot, hit and blast sounds. Every effect is one object without children, so the pool
/// hands it out again without building anything.
/// </summary>
public static class CombatEffects
{
    public const string BulletTag = "Bullet", RocketTag = "Rocket";

    /// <summary>A unit box reaching from its origin backwards (+Z) one metre: a tracer's streak behind its head.</summary>
    static readonly Mesh Streak = Shifted(Primitives.Box(Vector3.One), new Vector3(0, 0, 0.5f), "Streak");

    static AudioClip? shot, enemyShot, hit, blast;
    public static AudioClip ShotSound => shot ??= AudioSynth.Shot();
    static readonly Dictionary<float, AudioClip> pitchedShots = new();
    /// <summary>The player's shot in a robot's own voice: <paramref name="pitch"/> 1 as recorded, lower deeper, higher sharper.</summary>
    public static AudioClip ShotSoundAt(float pitch)
    {
        if (MathF.Abs(pitch - 1f) < 0.01f) return ShotSound;
        lock (pitchedShots)
        {
            if (!pitchedShots.TryGetValue(pitch, out var c))
                pitchedShots[pitch] = c = Pitched(ShotSound, pitch, FormattableString.Invariant($"shot-{pitch:F2}"));
            return c;
        }
    }
    public static AudioClip EnemyShotSound => enemyShot ??= Pitched(AudioSynth.Shot(), 0.8f, "enemy-shot");
    public static AudioClip HitSound => hit ??= AudioSynth.Impact();
    public static AudioClip BlastSound => blast ??= AudioSynth.Explosion();

    static Template? playerTracer, enemyTracer, rocket, muzzle, enemyMuzzle, sparks, explosion, robotSparks;

    /// <summary>The player's rounds: a hot white-gold streak.</summary>
    public static Template PlayerTracer => playerTracer ??= Tracer("PlayerTracer", new Color(1f, 0.93f, 0.62f), new Color(1f, 0.86f, 0.45f), 3f, 0.12f);
    /// <summary>The enemies' rounds: red, so the player sees at once where fire comes from.</summary>
    public static Template EnemyTracer => enemyTracer ??= Needle("EnemyTracer", new Color(1f, 0.82f, 0.7f), new Color(1f, 0.16f, 0.08f), EnemyTracerLength);

    /// <summary>How long an enemy round's streak grows, in metres.</summary>
    public const float EnemyTracerLength = 1.3f;

    /// <summary>
    /// A needle, head at the origin and tail one metre back (+Z), widest just behind the head and
    /// tapering to a point at the tail; v runs from 0 at the head to 1 at the tail. Eight triangles.
    /// </summary>
    public static readonly Mesh NeedleMesh = BuildNeedle();
    public static Template MuzzleFlash => muzzle ??= Flash("MuzzleFlash", new Color(1f, 0.92f, 0.6f));
    public static Template EnemyMuzzleFlash => enemyMuzzle ??= Flash("EnemyMuzzleFlash", new Color(1f, 0.45f, 0.25f));
    public static Template Sparks => sparks ??= new Template("ImpactSparks", BuildSparks);
    public static Template Explosion => explosion ??= new Template("Explosion", BuildExplosion);
    /// <summary>A robot's death: sparks, a flash and a short burst of smoke, with the blast sound.</summary>
    public static Template RobotSparks => robotSparks ??= new Template("RobotSparks", BuildRobotSparks);
    public static Template RocketRound => rocket ??= new Template("Rocket", BuildRocket);

    static Template Tracer(string name, Color tint, Color glow, float length, float thickness)
    {
        var mat = Glowing(tint, glow, name);
        return new Template(name, () =>
        {
            var b = new SceneObject(name) { tag = BulletTag };
            b.transform.localScale = new Vector3(thickness, thickness, length);
            b.Add<MeshRenderer>(r => { r.mesh = Streak; r.sharedMaterial = mat; });
            b.Add<Projectile>(p => { p.impactEffect = Sparks; p.impactEffectLife = 0.6f; p.lifetime = 2.2f; p.trailLength = length; });
            return b;
        });
    }

    /// <summary>
    /// A round drawn as light only: a thin glowing needle, white-hot at the head and burning down to
    /// <paramref name="tail"/> along its streak, unlit so that no face of it reads as a solid bar, and
    /// kept a pixel or two wide however far it flies.
    /// </summary>
    static Template Needle(string name, Color head, Color tail, float length)
    {
        var glow = new Texture2D(1, 8, name + "Glow");
        for (int y = 0; y < 8; y++) glow.SetPixel(0, y, Color.Lerp(head, tail, MathF.Min(1f, y / 3f)).ToColor32());
        glow.Apply();
        // black under the light: what shows is the glow alone
        var mat = new Material(Color.Black, name) { mainTexture = ProceduralTextures.Solid(Color.White, name + "Base") };
        mat.SetTexture(Material.EmissionMap, glow);
        mat.SetColor(Material.EmissionColor, tail);
        return new Template(name, () =>
        {
            var b = new SceneObject(name) { tag = BulletTag };
            b.transform.localScale = new Vector3(TracerLook.MinWidth, TracerLook.MinWidth, 0.05f);
            b.Add<MeshRenderer>(r => { r.mesh = NeedleMesh; r.sharedMaterial = mat; });
            b.Add<Projectile>(p => { p.impactEffect = Sparks; p.impactEffectLife = 0.6f; p.lifetime = 2.2f; p.trailLength = length; });
            b.Add<TracerLook>();
            return b;
        });
    }

    static Mesh BuildNeedle()
    {
        const float ring = 0.12f;
        var v = new[]
        {
            new Vector3(0, 0, 0),
            new Vector3(0.5f, 0, ring), new Vector3(0, 0.5f, ring), new Vector3(-0.5f, 0, ring), new Vector3(0, -0.5f, ring),
            new Vector3(0, 0, 1),
        };
        var uv = new[] { new Vector2(0.5f, 0f), new Vector2(0.5f, ring), new Vector2(0.5f, ring), new Vector2(0.5f, ring), new Vector2(0.5f, ring), new Vector2(0.5f, 1f) };
        var n = new Vector3[v.Length];
        for (int i = 0; i < n.Length; i++) n[i] = v[i].LengthSquared() > 0 && i is >= 1 and <= 4 ? Vector3.Normalize(v[i] with { Z = 0 }) : new Vector3(0, 0, i == 0 ? -1 : 1);
        var t = new List<ushort>();
        for (int k = 0; k < 4; k++)
        {
            ushort a = (ushort)(1 + k), b = (ushort)(1 + (k + 1) % 4);
            Outward(t, v, 0, a, b);
            Outward(t, v, 5, b, a);
        }
        return new Mesh("TracerNeedle", v, n, uv, t.ToArray());
    }

    /// <summary>Adds a triangle wound the way the box primitive winds its outer faces.</summary>
    static void Outward(List<ushort> into, Vector3[] v, ushort a, ushort b, ushort c)
    {
        var centre = new Vector3(0, 0, 0.3f);
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        bool out_ = Vector3.Dot(face, (v[a] + v[b] + v[c]) / 3f - centre) > 0;
        if (out_ == BoxWindsOutward) { into.Add(a); into.Add(b); into.Add(c); }
        else { into.Add(a); into.Add(c); into.Add(b); }
    }

    static bool BoxWindsOutward
    {
        get
        {
            var box = Primitives.Box(Vector3.One);
            var tr = box.triangles;
            var (a, b, c) = (box.vertices[tr[0]], box.vertices[tr[1]], box.vertices[tr[2]]);
            return Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0;
        }
    }

    /// <summary>Every rocket shares one body material, so firing one makes no textures.</summary>
    static Material RocketBody => rocketBody ??= Glowing(new Color(0.9f, 0.9f, 0.85f), new Color(1f, 0.55f, 0.2f), "RocketBody");
    static Material? rocketBody;

    static SceneObject BuildRocket()
    {
        var r = new SceneObject("Rocket") { tag = RocketTag };
        r.transform.localScale = new Vector3(0.22f, 0.22f, 0.9f);
        r.Add<MeshRenderer>(m => { m.mesh = Streak; m.sharedMaterial = RocketBody; });
        r.Add<Rocket>(p =>
        {
            p.radius = 6f; p.lifetime = 3f; p.explosionEffect = Explosion; p.explosionSound = BlastSound; p.impactEffect = null;
        });
        r.Add<ParticleSystem>(p =>
        {
            p.loop = true; p.duration = 1f; p.emissionRate = 70f; p.spreadAngle = 15f; p.speedMin = 0.2f; p.speedMax = 0.8f;
            p.lifetimeMin = 0.4f; p.lifetimeMax = 0.7f; p.sizeMin = 0.35f; p.sizeMax = 0.55f; p.endSize = 2.4f; p.maxParticles = 80;
            p.startColor = new Color(0.85f, 0.85f, 0.88f, 0.7f); p.endColor = new Color(0.6f, 0.6f, 0.65f, 0f);
        });
        return r;
    }

    static Template Flash(string name, Color c) => new(name, () =>
    {
        var f = new SceneObject(name);
        f.Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.05f; p.spreadAngle = 10f; p.speedMin = 0.5f; p.speedMax = 2f;
            p.lifetimeMin = 0.05f; p.lifetimeMax = 0.08f; p.sizeMin = 0.55f; p.sizeMax = 0.8f; p.endSize = 0.6f; p.maxParticles = 8;
            p.startColor = c; p.endColor = c with { a = 0f };
            p.bursts.Add(new ParticleBurst(0f, 3));
        });
        return f;
    });

    static SceneObject BuildSparks()
    {
        var s = new SceneObject("ImpactSparks");
        s.Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.1f; p.spreadAngle = 70f; p.speedMin = 2.5f; p.speedMax = 7f; p.gravity = 1.2f; p.drag = 1.5f;
            p.lifetimeMin = 0.15f; p.lifetimeMax = 0.4f; p.sizeMin = 0.09f; p.sizeMax = 0.16f; p.endSize = 0.4f; p.maxParticles = 16;
            p.startColor = new Color(1f, 0.9f, 0.55f); p.endColor = new Color(1f, 0.4f, 0.1f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 12));
        });
        s.Add<ParticleSystem>(p =>
        {
            p.duration = 0.1f; p.spreadAngle = 40f; p.speedMin = 0.4f; p.speedMax = 1.2f; p.drag = 2f;
            p.lifetimeMin = 0.35f; p.lifetimeMax = 0.55f; p.sizeMin = 0.25f; p.sizeMax = 0.4f; p.endSize = 2.2f; p.maxParticles = 4;
            p.startColor = new Color(0.55f, 0.53f, 0.5f, 0.55f); p.endColor = new Color(0.6f, 0.6f, 0.6f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 3));
        });
        return s;
    }

    static SceneObject BuildExplosion()
    {
        var e = new SceneObject("Explosion");
        e.Add<AudioSource>(a => { a.clip = BlastSound; a.playOnAwake = true; a.volume = 1f; a.spatial = true; a.minDistance = 8f; a.maxDistance = 180f; });
        e.Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.2f; p.spreadAngle = 180f; p.speedMin = 1f; p.speedMax = 4f; p.drag = 2.5f; p.shapeRadius = 0.6f;
            p.lifetimeMin = 0.35f; p.lifetimeMax = 0.7f; p.sizeMin = 1.6f; p.sizeMax = 2.6f; p.endSize = 1.8f; p.maxParticles = 24;
            p.startColor = new Color(1f, 0.85f, 0.45f); p.endColor = new Color(0.9f, 0.25f, 0.05f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 18));
        });
        e.Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.1f; p.spreadAngle = 180f; p.speedMin = 6f; p.speedMax = 14f; p.gravity = 1f; p.drag = 1.2f;
            p.lifetimeMin = 0.3f; p.lifetimeMax = 0.8f; p.sizeMin = 0.12f; p.sizeMax = 0.22f; p.endSize = 0.4f; p.maxParticles = 60;
            p.startColor = new Color(1f, 0.9f, 0.6f); p.endColor = new Color(1f, 0.35f, 0.05f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 50));
        });
        e.Add<ParticleSystem>(p =>
        {
            p.duration = 0.5f; p.spreadAngle = 50f; p.speedMin = 1.2f; p.speedMax = 3f; p.drag = 1.2f; p.shapeRadius = 0.8f;
            p.lifetimeMin = 1.2f; p.lifetimeMax = 2f; p.sizeMin = 1.4f; p.sizeMax = 2.2f; p.endSize = 3f; p.maxParticles = 30;
            p.startColor = new Color(0.22f, 0.21f, 0.2f, 0.85f); p.endColor = new Color(0.45f, 0.45f, 0.47f, 0f);
            p.bursts.Add(new ParticleBurst(0.05f, 14)); p.bursts.Add(new ParticleBurst(0.25f, 8));
        });
        return e;
    }

    static SceneObject BuildRobotSparks()
    {
        var e = new SceneObject("RobotSparks");
        e.Add<AudioSource>(a => { a.clip = HitSound; a.playOnAwake = true; a.volume = 1f; a.spatial = true; a.minDistance = 5f; a.maxDistance = 80f; });
        e.Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.6f; p.spreadAngle = 180f; p.speedMin = 3f; p.speedMax = 8f; p.gravity = 1.3f; p.drag = 1f; p.shapeRadius = 0.5f;
            p.lifetimeMin = 0.3f; p.lifetimeMax = 0.7f; p.sizeMin = 0.1f; p.sizeMax = 0.2f; p.endSize = 0.4f; p.maxParticles = 70;
            p.startColor = new Color(1f, 0.95f, 0.7f); p.endColor = new Color(1f, 0.3f, 0.05f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 40)); p.bursts.Add(new ParticleBurst(0.3f, 20));
        });
        e.Add<ParticleSystem>(p =>
        {
            p.duration = 0.8f; p.spreadAngle = 30f; p.speedMin = 0.6f; p.speedMax = 1.6f; p.shapeRadius = 0.5f;
            p.lifetimeMin = 1f; p.lifetimeMax = 1.6f; p.sizeMin = 0.7f; p.sizeMax = 1.1f; p.endSize = 2.6f; p.maxParticles = 20;
            p.startColor = new Color(0.25f, 0.24f, 0.24f, 0.7f); p.endColor = new Color(0.5f, 0.5f, 0.52f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 8)); p.bursts.Add(new ParticleBurst(0.4f, 6));
        });
        return e;
    }

    /// <summary>A material that glows in <paramref name="glow"/> whatever the light.</summary>
    public static Material Glowing(Color tint, Color glow, string name)
    {
        var m = new Material(tint, name) { mainTexture = ProceduralTextures.Solid(Color.White, name + "Base") };
        m.SetTexture(Material.EmissionMap, ProceduralTextures.Solid(glow, name + "Glow"));
        m.SetColor(Material.EmissionColor, glow);
        return m;
    }

    static Mesh Shifted(Mesh m, Vector3 by, string name)
    {
        var v = new Vector3[m.vertexCount];
        for (int i = 0; i < v.Length; i++) v[i] = m.vertices[i] + by;
        return new Mesh(name, v, m.normals, m.uv, m.triangles, m.colors);
    }

    /// <summary>The clip played faster or slower (a lower or higher voice).</summary>
    static AudioClip Pitched(AudioClip c, float rate, string name)
    {
        int n = (int)(c.samples.Length / rate);
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = c.samples[Math.Min(c.samples.Length - 1, (int)(i * rate))];
        return new AudioClip(name, s, c.sampleRate, c.channels);
    }
}
