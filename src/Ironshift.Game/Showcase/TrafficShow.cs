using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Content;
using Ironshift.Game.Traffic;
using Ironshift.Game.World;

namespace Ironshift.Game.Showcase;

/// <summary>
/// The traffic on its own ("--scene Traffic"): thirty cars on the district's routes and the delivery
/// drones, watched from the pavement by a junction next to the plaza. Every few seconds (or on B) the car nearest the camera is
/// blown up; C switches between the corner, a view from above the junction and one down the avenue.
/// It is heard from the camera: every engine, the drones, the blasts and the burning wrecks over the city's bed.
/// </summary>
public static class TrafficShow
{
    public const string Name = "Traffic";

    public static void Build(Scene scene)
    {
        StreetBuilder.Build(scene);
        var settings = TrafficContent.Load();
        // a start far outside the district: no car is held back from anywhere
        scene.Add(GamePlayTraffic.BuildCars(settings, 30, new Vector3(0, 0, 9999), seed: 4));
        foreach (var o in GamePlayTraffic.BuildRiders(settings.Waypoints, 2)) scene.Add(o);
        var cam = new SceneObject(Camera.MainCameraName);
        cam.Add<Camera>(c => { c.fieldOfView = 60f; c.farClip = 400f; });
        cam.Add<TrafficShowCamera>();
        cam.Add<Ironshift.Engine.Audio.AudioListener>(); // the engines, the drones, the blasts and the city as heard from the corner
        scene.Add(cam);
        scene.Add(Sound.CityAmbience.Build());
    }
}

/// <summary>The show's camera and its blasts.</summary>
public sealed class TrafficShowCamera : Behaviour
{
    public int view;
    /// <summary>Seconds between blasts; 0 only on B.</summary>
    public float every = 6f;
    float next;

    static readonly (Vector3 at, Vector3 look)[] Views =
    {
        // on the pavement beside the kerb lane, cars passing close by
        (new(-35.6f, 1.7f, -44f), new(-30.5f, 0.9f, -24f)),
        // above the junction by the plaza
        (new(-44f, 16f, -44f), new(-27f, 0f, -27f)),
        // down the avenue past the plaza
        (new(-31f, 2.2f, 30f), new(-25f, 1f, -40f)),
    };

    protected override void Start() => next = every;

    protected override void Update()
    {
        var input = runtime.Input;
        if (input.GetKeyDown(Key.C)) view = (view + 1) % Views.Length;
        var (at, look) = Views[view];
        transform.position = at;
        transform.LookAt(look);
        bool due = every > 0 && Time.time >= next;
        if (!due && !input.GetKeyDown(Key.B)) return;
        next = Time.time + every;
        TrafficHandler? best = null;
        float bestDistance = 45f;
        foreach (var o in runtime.Scenes.FindAll(o => o.tag == GamePlayTraffic.TrafficTag))
        {
            var h = o.GetComponent<TrafficHandler>();
            float d = Vector3.Distance(o.transform.position, look);
            if (h != null && !h.hit && d < bestDistance) { best = h; bestDistance = d; }
        }
        best?.Explosion();
    }
}
