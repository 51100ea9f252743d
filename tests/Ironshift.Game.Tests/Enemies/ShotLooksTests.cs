/*
 * Fires the robot's gun once at a wall and checks what the player sees and hears of the shot. The
 * Recorder replaces the audio backend and keeps the clip names, while Shows looks through the
 * scene's root objects by name. Tracer and flash are checked before any frame passes, the sparks
 * and the spent round after 20 frames.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Tests.Mission;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Tests.Enemies;

public class ShotLooksTests
{
    sealed class Recorder : IAudioBackend
    {
        public readonly List<string> Played = new();
        public bool hasDevice => true;
        /// <summary>
        /// Returning the count after the add gives each voice its own number, starting at 1.
        /// </summary>
        public int Play(AudioClip clip, float volume, bool loop) { Played.Add(clip.name); return Played.Count; }
        public void SetVolume(int voice, float volume) { }
        public void Stop(int voice) { }
        public void Update() { }
        public void Dispose() { }
    }

    /// <summary>
    /// A root left in the scene is not enough: it must be live and carry a mesh renderer or a
    /// particle system that is still alive.
    /// </summary>
    static bool Shows(MissionWorld w, string name) =>
        w.Rt.Scenes.ActiveScene.Roots.Any(r => r.name == name && r.IsLive &&
            (r.GetComponent<MeshRenderer>() != null || r.GetComponent<ParticleSystem>() is { isAlive: true }));

    [Fact]
    public void A_shot_of_the_robot_shows_a_glowing_tracer_and_a_muzzle_flash_sounds_and_leaves_sparks_where_it_strikes()
    {
        using var w = new MissionWorld(1, 1);
        var sound = new Recorder();
        // Must come before the shot, or its sound would not reach the list.
        w.Rt.Service<AudioSystem>().SetBackend(sound);
        var robot = w.Find("Robot");
        // a wall ahead for the round to strike
        var wall = new SceneObject("Wall");
        wall.transform.position = robot.transform.position + new Vector3(0, 1.5f, -12f);
        wall.Add<Ironshift.Engine.Physics.BoxCollider>(b => b.size = new Vector3(30, 6, 0.5f));
        w.Rt.Scenes.ActiveScene.Add(wall);
        var gun = ShooterWeapon.CarriedBy(robot)!;
        // Fixes the aim on the -Z axis, where the wall stands 12 units away, so the round's path
        // doesn't hang on the camera.
        gun.aimDirection = () => -Vector3.UnitZ;
        w.Step();

        Assert.True(robot.GetComponent<PlayerCombat>()!.Fire());
        Assert.True(Shows(w, "PlayerTracer"), "a tracer flies");
        Assert.True(Shows(w, "MuzzleFlash"), "the muzzle flashes");
        Assert.Contains(sound.Played, p => p.StartsWith("shot", StringComparison.Ordinal)); // the robot's own voice of the shot
        var tracer = w.Rt.Scenes.ActiveScene.Roots.First(r => r.name == "PlayerTracer" && r.IsLive).GetComponent<MeshRenderer>()!;
        Assert.NotNull(tracer.DrawnMaterial(0).GetTexture(Material.EmissionMap)); // it glows whatever the light

        w.Step(20);
        Assert.True(Shows(w, "ImpactSparks"), "sparks where it struck");
        Assert.False(Shows(w, "PlayerTracer"), "the round is spent");
    }
}
