using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Audio;
using Ironshift.Game.Mission;
using Ironshift.Game.State;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Sound;

/// <summary>
/// Plays a scene's music. The layers of its theme start together and loop together; in a mission
/// the pulse and battle layers rise as enemies close in on the player and ease off once they are
/// gone, the clock joins for the last thirty seconds, and short cues mark the objective, the last
/// thirty seconds, a win and a loss (the theme steps back under each and fades out at the end).
/// Everything is quieter while a dialog or an ad covers the game.
/// </summary>
public sealed class MusicDirector : Behaviour
{
    /// <summary>The theme's layers, each a looping music source; in a mission: calm, pulse, battle, clock (<see cref="Music"/>).</summary>
    public AudioSource[] layers = Array.Empty<AudioSource>();
    /// <summary>How loud each layer is at its fullest.</summary>
    public float[] layerVolumes = Array.Empty<float>();
    /// <summary>Plays the cues.</summary>
    public AudioSource? cues;
    /// <summary>True in the gameplay scene: the layers follow the fight and the cues play.</summary>
    public bool mission;
    /// <summary>Whose surroundings count (the mission's robot and car; the one that is active is used).</summary>
    public Transform? robot, car;
    /// <summary>The menu's dialogs that turn the music down while shown.</summary>
    public SceneObject?[] dialogs = Array.Empty<SceneObject?>();

    /// <summary>The music while a dialog (a pause, the map, the objective, the exit question) is shown, and while an ad is.</summary>
    public const float DialogDuck = 0.45f, AdDuck = 0.2f;
    /// <summary>The theme while a cue plays.</summary>
    public const float CueDuck = 0.4f;

    float[] levels = Array.Empty<float>();
    float duck = 1f, fadeOut = 1f, cueLeft;
    bool objectiveShown, lastSecondsPlayed, ended;

    /// <summary>0 calm to 1 and beyond: how close the fight is, smoothed.</summary>
    public float intensity { get; private set; }
    /// <summary>The cue played last, if any.</summary>
    public AudioClip? lastCue { get; private set; }

    protected override void Start()
    {
        levels = new float[layers.Length];
        if (levels.Length > 0) levels[0] = 1f;
        foreach (var l in layers) l.volume = 0f;
        for (int i = 0; i < layers.Length; i++) { layers[i].loop = true; layers[i].music = true; layers[i].Play(); }
        Apply(0f);
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (mission) FollowTheMission(dt);
        float duckTarget = Covered() ? (AdShown() ? AdDuck : DialogDuck) : 1f;
        duck += (duckTarget - duck) * MathF.Min(1f, dt * 5f);
        Apply(dt);
    }

    void FollowTheMission(float dt)
    {
        var who = car != null && car.gameObject.IsLive ? car : robot;
        float threat = who != null && !ended ? runtime.Service<Soundscape>().Threat(who.position) : 0f;
        // rises within a couple of seconds, eases off over several
        float rate = threat > intensity ? 0.9f : 0.18f;
        intensity += Math.Clamp(threat - intensity, -rate * dt, rate * dt);

        var ui = GameUIController.instance;
        if (ui != null && ui.objectiveDialogue != null && ui.objectiveDialogue.activeSelf && !objectiveShown) { objectiveShown = true; Cue(Music.ObjectiveCue); }
        var timer = TimeManager.instance;
        if (!lastSecondsPlayed && !ended && timer != null && timer.timer <= 30f && timer.timer > 0.5f && objectiveShown)
        {
            lastSecondsPlayed = true;
            Cue(Music.LastSecondsCue);
        }
        if (!ended && (Constants.GameCompleted || Constants.GameFailed || Constants.timeUp))
        {
            ended = true;
            Cue(Constants.GameCompleted ? Music.WinCue : Music.LossCue);
        }
        if (ended) fadeOut = MathF.Max(0f, fadeOut - dt / 1.5f);
    }

    void Cue(AudioClip clip)
    {
        if (cues == null) return;
        cues.music = true;
        cues.PlayOneShot(clip);
        cueLeft = clip.length;
        lastCue = clip;
        Log.Info($"music: {clip.name} at {Time.time:0.0} s");
    }

    void Apply(float dt)
    {
        cueLeft = MathF.Max(0, cueLeft - dt);
        float under = cueLeft > 0.4f ? CueDuck : 1f;
        for (int i = 0; i < layers.Length; i++)
        {
            float target = 1f;
            if (mission)
            {
                target = i switch
                {
                    Music.Calm => 1f,
                    Music.Pulse => Math.Clamp(intensity * 1.6f, 0f, 1f),
                    Music.Battle => Math.Clamp((intensity - 0.7f) / 0.9f, 0f, 1f),
                    _ => lastSecondsPlayed && !ended ? 1f : 0f,
                };
            }
            levels[i] += (target - levels[i]) * MathF.Min(1f, dt * 2.5f);
            float max = i < layerVolumes.Length ? layerVolumes[i] : 1f;
            layers[i].volume = levels[i] * max * duck * under * fadeOut;
        }
        // a cue belongs to the moment a dialog marks (the objective, the end): only an ad turns it down
        if (cues != null) cues.volume = AdShown() ? AdDuck : 1f;
    }

    bool AdShown() => runtime.TryGetService<AdNetworkService>()?.Overlay.BlocksInput == true;

    bool Covered()
    {
        if (AdShown()) return true;
        if (mission) return Time.timeScale == 0f; // the objective, a pause, the map and the mission's end all hold the clock
        foreach (var d in dialogs) if (d != null && d.activeInHierarchy) return true;
        return false;
    }

    /// <summary>Builds a director with one child source per layer (and one for cues) under <paramref name="parent"/>.</summary>
    public static MusicDirector Build(SceneObject parent, AudioClip[] theme, float[] volumes, bool mission)
    {
        var layers = new AudioSource[theme.Length];
        for (int i = 0; i < theme.Length; i++)
        {
            var o = new SceneObject("Music" + i);
            var clip = theme[i];
            layers[i] = o.Add<AudioSource>(a => { a.clip = clip; a.loop = true; a.music = true; a.playOnAwake = false; a.pan = LayerPan(i); });
            o.transform.SetParent(parent.transform, false);
        }
        var cueObject = new SceneObject("MusicCues");
        var cues = cueObject.Add<AudioSource>(a => { a.music = true; a.playOnAwake = false; });
        cueObject.transform.SetParent(parent.transform, false);
        return parent.Add<MusicDirector>(d => { d.layers = layers; d.layerVolumes = volumes; d.cues = cues; d.mission = mission; });
    }

    static float LayerPan(int i) => i switch { 1 => -0.1f, 2 => 0.15f, 3 => -0.2f, _ => 0f };
}
