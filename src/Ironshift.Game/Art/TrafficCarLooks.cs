using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Kit.Paths;
using Ironshift.Game.Traffic;

namespace Ironshift.Game.Art;

/// <summary>
/// A traffic car's lights and fire: headlights and dim tail lights while it drives, bright brake lights
/// while it stands (stopped for the robot or queueing behind another car, when its wheels stop too),
/// every light out and the
/// wreck's fire burning once it has been blown up. Changes the lights only when the state changes: the
/// tail lights by their colour (so every car's still draw together), the headlights by the trim's glow.
/// </summary>
public sealed class TrafficCarLooks : Behaviour
{
    public Renderer? trim;
    public Renderer? tailLights;
    public SceneObject? wreck;
    /// <summary>Below this speed (m/s) the brake lights show.</summary>
    public float brakeBelow = 0.8f;

    PathFollower? follower;
    TrafficHandler? handler;
    int shown = -1;

    /// <summary>0 driving, 1 braking, 2 wrecked.</summary>
    public int state => shown;

    protected override void Awake()
    {
        follower = GetComponent<PathFollower>();
        handler = GetComponent<TrafficHandler>();
    }

    protected override void Update()
    {
        int want = handler != null && handler.hit ? 2 : follower != null && (follower.isPaused || follower.currentSpeed < brakeBelow) ? 1 : 0;
        // the flames rise straight up however the wreck lies
        if (want == 2 && wreck != null) wreck.transform.rotation = System.Numerics.Quaternion.Identity;
        if (want == shown) return;
        // standing in a queue the wheels stand still too; the handler stops and starts them for the robot
        if (want == 1 && shown == 0 && follower is { isPaused: false }) BroadcastMessage(TrafficHandler.StopRotation);
        else if (want == 0 && shown == 1) BroadcastMessage(TrafficHandler.ResumeRotation);
        shown = want;
        if (tailLights != null) tailLights.material.color = want switch { 0 => TrafficCarArt.TailDriving, 1 => TrafficCarArt.TailBraking, _ => TrafficCarArt.TailOut };
        if (want == 2 && trim != null)
        {
            // burnt out: lights dead, glass and lenses sooted over
            trim.material.SetTexture(Material.EmissionMap, TrafficCarArt.GlowOff);
            trim.material.color = TrafficCarArt.Soot;
        }
        if (want == 2 && wreck != null) wreck.SetActive(true);
    }
}
