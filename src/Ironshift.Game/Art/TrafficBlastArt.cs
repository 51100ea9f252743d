using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art;

/// <summary>
/// The explosion of a traffic car and the fire of its wreck. The blast: a white flash, a rolling
/// orange fireball, burning debris thrown out and falling, a column of black smoke, and the
/// explosion's boom; it removes itself once the smoke has gone. The wreck fire: flames licking up
/// from the car and thick smoke streaming off it, for as long as the car lasts. Both thin out and
/// clear as the camera comes close, so a fire beside the player never darkens the whole view.
/// </summary>
public static class TrafficBlastArt
{
    public const string BlastName = "TrafficBlast";
    /// <summary>Seconds after which the blast has faded and removes itself.</summary>
    public const float BlastLife = 5f;

    static AudioClip? boom;
    static AudioClip Boom => boom ??= AudioSynth.Explosion();

    public static Template Blast() => new(BlastName, BuildBlast);

    static SceneObject BuildBlast()
    {
        var root = new SceneObject(BlastName);
        root.Add<AudioSource>(a => { a.clip = Boom; a.playOnAwake = true; a.volume = 1f; a.spatial = true; a.minDistance = 8f; a.maxDistance = 180f; });
        root.Add<RemoveAfter>(r => r.seconds = BlastLife);
        root.Add<SmokeClearOfCamera>(c => { c.height = 9f; c.clearFrom = 7f; c.clearAt = 2f; });

        var flash = root.AddChild("Flash", new Vector3(0, 1f, 0));
        flash.Add<FlashGuard>(); // gone when the player has turned flashes off
        flash.Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.1f; p.spreadAngle = 180f; p.speedMin = 0f; p.speedMax = 0.5f;
            p.lifetimeMin = 0.18f; p.lifetimeMax = 0.26f; p.sizeMin = 6f; p.sizeMax = 7.5f; p.endSize = 1.6f;
            p.startColor = new Color(1f, 0.97f, 0.85f, 1f); p.endColor = new Color(1f, 0.6f, 0.2f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 3));
        });
        root.AddChild("Fireball", new Vector3(0, 0.9f, 0)).Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.25f; p.spreadAngle = 80f; p.speedMin = 1.5f; p.speedMax = 5.5f; p.shapeRadius = 0.9f;
            p.lifetimeMin = 0.5f; p.lifetimeMax = 0.95f; p.sizeMin = 1.6f; p.sizeMax = 2.6f; p.endSize = 2.2f;
            p.gravity = -0.25f; p.drag = 2.2f; p.maxParticles = 64;
            p.startColor = new Color(1f, 0.78f, 0.32f, 0.95f); p.endColor = new Color(0.85f, 0.18f, 0.04f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 26)); p.bursts.Add(new ParticleBurst(0.1f, 14));
        });
        root.AddChild("Debris", new Vector3(0, 0.8f, 0)).Add<ParticleSystem>(p =>
        {
            p.additive = true; p.duration = 0.1f; p.spreadAngle = 70f; p.speedMin = 6f; p.speedMax = 15f; p.shapeRadius = 0.5f;
            p.lifetimeMin = 0.6f; p.lifetimeMax = 1.4f; p.sizeMin = 0.14f; p.sizeMax = 0.3f; p.endSize = 0.5f;
            p.gravity = 1.2f; p.drag = 0.5f; p.maxParticles = 90;
            p.startColor = new Color(1f, 0.85f, 0.4f); p.endColor = new Color(1f, 0.3f, 0.05f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 70));
        });
        root.AddChild("Smoke", new Vector3(0, 1.2f, 0)).Add<ParticleSystem>(p =>
        {
            p.duration = 1.6f; p.spreadAngle = 24f; p.speedMin = 1.8f; p.speedMax = 3.6f; p.shapeRadius = 0.8f;
            p.lifetimeMin = 2f; p.lifetimeMax = 3.2f; p.sizeMin = 1.1f; p.sizeMax = 1.7f; p.endSize = 3.4f;
            p.gravity = -0.05f; p.drag = 0.6f; p.maxParticles = 60;
            p.startColor = new Color(0.16f, 0.15f, 0.15f, 0.85f); p.endColor = new Color(0.42f, 0.41f, 0.4f, 0f);
            p.bursts.Add(new ParticleBurst(0.05f, 12)); p.emissionRate = 18f;
        });
        return root;
    }

    /// <summary>Adds the wreck's flames and smoke under <paramref name="at"/>; they play while it is switched on.</summary>
    public static void AddWreckFire(SceneObject at)
    {
        at.AddChild("Flames").Add<ParticleSystem>(p =>
        {
            p.additive = true; p.loop = true; p.duration = 1f; p.spreadAngle = 14f; p.speedMin = 1.2f; p.speedMax = 2.6f; p.shapeRadius = 0.55f;
            p.lifetimeMin = 0.35f; p.lifetimeMax = 0.7f; p.sizeMin = 0.7f; p.sizeMax = 1.1f; p.endSize = 0.3f;
            p.drag = 1f; p.emissionRate = 34f; p.maxParticles = 40;
            p.startColor = new Color(1f, 0.72f, 0.25f, 0.9f); p.endColor = new Color(0.9f, 0.2f, 0.04f, 0f);
        });
        // and it crackles while it burns, heard from the wreck
        at.Add<AudioSource>(a => { a.clip = Sound.GameSounds.Crackle; a.loop = true; a.playOnAwake = true; a.spatial = true; a.minDistance = 3f; a.maxDistance = 40f; a.volume = 0.7f; });
        // however near the camera comes (a wreck beside the player), the fire never fills the view
        at.Add<SmokeClearOfCamera>(c => { c.height = 8f; c.clearFrom = 6f; c.clearAt = 1.5f; });
        at.AddChild("Smoke", new Vector3(0, 0.6f, 0)).Add<ParticleSystem>(p =>
        {
            // a narrow plume off the wreck that only spreads as it climbs
            p.loop = true; p.duration = 1f; p.spreadAngle = 9f; p.speedMin = 1.9f; p.speedMax = 3f; p.shapeRadius = 0.25f;
            p.lifetimeMin = 2f; p.lifetimeMax = 3f; p.sizeMin = 0.45f; p.sizeMax = 0.7f; p.endSize = 5f;
            p.gravity = -0.04f; p.drag = 0.3f; p.emissionRate = 12f; p.maxParticles = 40;
            p.startColor = new Color(0.12f, 0.11f, 0.11f, 0.75f); p.endColor = new Color(0.38f, 0.37f, 0.37f, 0f);
        });
    }
}
