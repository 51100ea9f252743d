using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Kit.Character;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Sound;

/// <summary>
/// An enemy robot as the sound hears it: its footfalls, heard from where it walks, and its place in
/// the <see cref="Soundscape"/> that the music follows while it stands.
/// </summary>
public sealed class EnemyPresence : Behaviour
{
    /// <summary>Metres between two footfalls.</summary>
    public float stride = 1.6f;
    public float stepVolume = 0.8f;
    /// <summary>Lower for a heavier robot.</summary>
    public float stepPitch = 1f;

    MeleeAI? melee;
    DamageReceiver? receiver;
    Vector3 last;
    float walked;
    int steps;

    /// <summary>False once the robot has fallen.</summary>
    public bool standing => melee != null ? !melee.isDead : receiver == null || (!receiver.isDead && receiver.hitPoints > 0);

    protected override void OnEnable()
    {
        runtime.Service<Soundscape>().Add(this);
        last = transform.position;
    }

    protected override void OnDisable() => runtime.Service<Soundscape>().Remove(this);

    protected override void Start()
    {
        melee = GetComponent<MeleeAI>();
        receiver = GetComponent<DamageReceiver>();
        last = transform.position;
    }

    protected override void Update()
    {
        var p = transform.position;
        var d = p - last;
        last = p;
        if (!standing || Time.deltaTime <= 0) return;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat > 2f) return; // placed, not walked
        walked += flat;
        if (walked < stride) return;
        walked -= stride;
        steps++;
        // left and right feet a little apart in pitch and weight
        float pitch = stepPitch * (steps % 2 == 0 ? 1f : 0.92f);
        runtime.Service<AudioSystem>().PlayAt(GameSounds.Footstep, p, stepVolume * (steps % 2 == 0 ? 1f : 0.85f), pitch, minDistance: 4f, maxDistance: 60f);
    }
}
