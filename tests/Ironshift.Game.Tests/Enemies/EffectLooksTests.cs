/*
 * Checks the look of two combat effects by reading component state after stepping a game world:
 * the smoke and fire of a wrecked car, and the streak of an enemy round. Each test builds its own
 * TrafficWorld and puts a main camera in it. The wreck tests set off the explosion through the
 * car's handler, then compare smoke visibility with the camera's distance. The round test fires
 * through Launcher and samples the round's scale each step until it is spent. The camera has to be
 * in the scene before the steps whose result is read.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Art;
using Ironshift.Kit.Weapons;
using Ironshift.Game.Tests.Traffic;

namespace Ironshift.Game.Tests.Enemies;

public class EffectLooksTests
{
    /// <summary>
    /// Returns the camera so that a test can move it later; only its position is set, so it keeps
    /// the default rotation.
    /// </summary>
    static SceneObject AddCamera(Runtime rt, Vector3 at)
    {
        var cam = new SceneObject(Camera.MainCameraName);
        cam.transform.position = at;
        cam.Add<Camera>();
        rt.Scenes.ActiveScene.Add(cam);
        return cam;
    }

    /// <summary>
    /// The near and far rows pin the smoke to a single value; the 3 m row gives a range, as the
    /// wreck may settle up to 0.4 m nearer or farther.
    /// </summary>
    public static TheoryData<float, float, float, float> Distances => new()
    {
        // camera's distance from the wreck's column, least and most the smoke may show, and the fire
        { 0.5f, 0f, 0f, 0f },
        { 3f, 0.1f, 0.6f, 1f },
        { 25f, 1f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_burning_wreck_clears_its_smoke_round_a_nearby_camera_and_keeps_burning(float distance, float least, float most, float fire)
    {
        using var w = new TrafficWorld();
        w.StepSeconds(0.5f);
        w.Handler.Explosion();
        w.StepSeconds(1f);
        var wreck = w.Car.FindChild("Wreck")!;
        Assert.True(wreck.activeInHierarchy, "the wreck burns");
        var clear = wreck.GetComponent<SmokeClearOfCamera>()!;
        // The 1.5 m of height must not count towards the distance: at 0.5 m out the straight line
        // would be about 1.58 m, beyond the 0.9 m that the check on d allows.
        var eye = wreck.transform.position + new Vector3(distance, 1.5f, 0);
        AddCamera(w.Rt, eye);
        w.StepSeconds(2f);
        // the camera stays put while the wreck settles: measure from where it lies now
        float d = clear.DistanceTo(eye);
        Assert.InRange(d, distance - 0.4f, distance + 0.4f);

        Assert.InRange(clear.visibility, least, most);
        Assert.Equal(fire, clear.glowVisibility, 2);
        var smoke = wreck.FindChild("Smoke")!.GetComponent<ParticleSystem>()!;
        var flames = wreck.FindChild("Flames")!.GetComponent<ParticleSystem>()!;
        Assert.True(smoke.isEmitting && flames.isEmitting, "smoke and fire go on until the car is removed");
        Assert.Equal(0.75f * clear.visibility, smoke.startColor.a, 2);
    }

    [Fact]
    public void The_smoke_comes_back_as_the_camera_draws_away()
    {
        using var w = new TrafficWorld();
        w.StepSeconds(0.5f);
        w.Handler.Explosion();
        var wreck = w.Car.FindChild("Wreck")!;
        var cam = AddCamera(w.Rt, w.Car.transform.position + new Vector3(0.5f, 2f, 0));
        w.StepSeconds(1f);
        var clear = wreck.GetComponent<SmokeClearOfCamera>()!;
        Assert.Equal(0f, clear.visibility, 2);
        cam.transform.position = w.Car.transform.position + new Vector3(30f, 2f, 0);
        // Two steps are enough for full smoke, so visibility has to follow the camera's distance
        // at once rather than fade in slowly.
        w.Step(2);
        Assert.Equal(1f, clear.visibility, 2);
        Assert.Equal(0.75f, wreck.FindChild("Smoke")!.GetComponent<ParticleSystem>()!.startColor.a, 2);
    }

    [Fact]
    public void An_enemy_round_flies_as_a_thin_unlit_streak_and_is_gone_once_it_strikes_the_street()
    {
        using var w = new TrafficWorld();
        AddCamera(w.Rt, new Vector3(15f, 1.7f, 6f));
        w.Step();
        // fired low beside the road so that it meets the ground about twenty metres on
        var dir = Vector3.Normalize(new Vector3(0, -1.2f, -20f));
        var round = Launcher.Fire(w.Rt, CombatEffects.EnemyTracer, new Vector3(12f, 1.2f, 0), dir, 4f, 60f, null)!;
        var look = round.GetComponent<MeshRenderer>()!;
        var mat = look.DrawnMaterial(0);
        Assert.Equal(0f, mat.color.r + mat.color.g + mat.color.b, 3); // nothing of it is lit: it is all glow
        Assert.NotNull(mat.GetTexture(Material.EmissionMap));

        float longest = 0f, widest = 0f;
        bool struck = false;
        // Ends on the first step that finds the round spent. If that does not happen within 60
        // steps, struck stays false and the assertion after the loop fails.
        for (int i = 0; i < 60 && !struck; i++)
        {
            w.Step();
            struck = round.isSpent;
            if (!struck)
            {
                // Z is the streak's length and the larger of X and Y its width, sampled only while
                // the round is in flight.
                var s = round.transform.localScale;
                longest = MathF.Max(longest, s.Z);
                widest = MathF.Max(widest, MathF.Max(s.X, s.Y));
                Assert.True(round.gameObject.activeInHierarchy);
            }
        }
        Assert.True(struck, "the round met the street");
        Assert.False(round.gameObject.activeInHierarchy, "a spent round is not left lying on the street");
        Assert.InRange(longest, 0.5f, CombatEffects.EnemyTracerLength + 1e-3f);
        Assert.InRange(widest, TracerLook.MinWidth, 0.08f);
    }
}
