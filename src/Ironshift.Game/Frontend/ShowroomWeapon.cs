using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Frontend;

/// <summary>
/// A weapon of the show model: each shot sends a bright tracer out of the muzzle with a flash and
/// a report. It fires at most every <see cref="interval"/> seconds of game time, however often it is asked.
/// </summary>
public sealed class ShowroomWeapon : Behaviour
{
    public float interval = 0.09f;
    public ParticleSystem? tracer;
    public ParticleSystem? flash;
    public AudioSource? sound;
    public AudioClip? shot;
    double next = double.NegativeInfinity;

    /// <summary>Shots fired so far.</summary>
    public int shots { get; private set; }

    public void Fire()
    {
        if (Time.timeAsDouble < next) return;
        next = Time.timeAsDouble + interval;
        shots++;
        tracer?.Emit(1);
        flash?.Emit(3);
        if (sound != null && shot != null) sound.PlayOneShot(shot, 0.5f);
    }

    /// <summary>A weapon at <paramref name="muzzle"/>, shooting along the muzzle's forward (−Z).</summary>
    public static ShowroomWeapon Build(SceneObject muzzle, AudioClip shotClip)
    {
        var emit = muzzle.AddChild("Tracers");
        emit.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var tracer = emit.Add<ParticleSystem>(p =>
        {
            p.playOnAwake = false; p.additive = true; p.spreadAngle = 1.5f; p.speedMin = 55f; p.speedMax = 60f;
            p.lifetimeMin = 0.4f; p.lifetimeMax = 0.45f; p.sizeMin = 0.3f; p.sizeMax = 0.36f; p.endSize = 0.6f;
            p.startColor = new Color(1f, 0.95f, 0.6f); p.endColor = new Color(1f, 0.55f, 0.15f, 0.2f); p.maxParticles = 64;
        });
        var flash = emit.Add<ParticleSystem>(p =>
        {
            p.playOnAwake = false; p.additive = true; p.spreadAngle = 35f; p.speedMin = 0.5f; p.speedMax = 2f;
            p.lifetimeMin = 0.05f; p.lifetimeMax = 0.08f; p.sizeMin = 0.35f; p.sizeMax = 0.5f; p.endSize = 0.4f;
            p.startColor = new Color(1f, 0.9f, 0.55f); p.endColor = new Color(1f, 0.5f, 0.1f, 0f); p.maxParticles = 32;
        });
        var src = muzzle.Add<AudioSource>(a => a.playOnAwake = false);
        return muzzle.Add<ShowroomWeapon>(w => { w.tracer = tracer; w.flash = flash; w.sound = src; w.shot = shotClip; });
    }
}
