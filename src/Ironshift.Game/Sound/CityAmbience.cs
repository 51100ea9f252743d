using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;

namespace Ironshift.Game.Sound;

/// <summary>
/// The city around the mission: a bed of distant traffic and wind on its own looping source, and
/// now and then a siren somewhere off in the streets, heard from its side and passing by. The
/// sirens keep to their own random numbers (from the run's seed), so they change nothing else.
/// </summary>
public sealed class CityAmbience : Behaviour
{
    /// <summary>Seconds between two sirens, at least and at most.</summary>
    public float sirenEvery = 22f, sirenEveryMax = 48f;
    public float sirenVolume = 0.55f;

    Rng? rng;
    float nextSiren;

    /// <summary>Sirens heard so far.</summary>
    public int sirens { get; private set; }

    protected override void Start()
    {
        rng = new Rng(runtime.Options.Seed * 7919 + 17);
        nextSiren = rng.Range(8f, sirenEvery);
    }

    protected override void Update()
    {
        if (rng == null) return;
        nextSiren -= Time.deltaTime;
        if (nextSiren > 0) return;
        nextSiren = rng.Range(sirenEvery, sirenEveryMax);
        float angle = rng.Range(0f, MathF.Tau), far = rng.Range(70f, 120f);
        var audio = runtime.Service<AudioSystem>();
        var at = audio.listenerPosition + new Vector3(MathF.Cos(angle) * far, 0, MathF.Sin(angle) * far); // wherever the camera is, robot or car
        audio.PlayAt(GameSounds.Siren, at, sirenVolume, rng.Range(0.94f, 1.06f), minDistance: 35f, maxDistance: 260f);
        sirens++;
    }

    /// <summary>The ambience object: the looping bed and the sirens' timer.</summary>
    public static SceneObject Build(float bedVolume = 0.5f)
    {
        var o = new SceneObject("CityAmbience");
        o.Add<AudioSource>(a => { a.clip = GameSounds.CityBed; a.loop = true; a.volume = bedVolume; a.playOnAwake = true; });
        o.Add<CityAmbience>();
        return o;
    }
}
