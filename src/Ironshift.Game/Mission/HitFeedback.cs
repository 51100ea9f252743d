using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Kit.Character;
using Ironshift.Kit.Minimap;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Mission;

/// <summary>
/// What the HUD tells the player about the fight, beyond the health bar: a white mark at the crosshair
/// for each round of theirs that strikes an enemy or a car and a larger red one for a kill ("HitMarker",
/// "KillMarker"); a red bar at the edge of the screen towards a hit taken from off screen
/// ("DamageDirection"); and a red arrow dot at the screen's edge towards each enemy within
/// <see cref="nearEnemies"/> metres that the view does not show ("EnemyArrows").
/// </summary>
public sealed class HitFeedback : Behaviour
{
    public const float HitSeconds = 0.16f, KillSeconds = 0.45f, DamageSeconds = 1.1f;
    /// <summary>Enemies nearer than this, off screen, get an arrow at the screen's edge.</summary>
    public float nearEnemies = 40f;

    public SceneObject hitMarker = null!, killMarker = null!, damageDirection = null!, arrowLayer = null!;
    /// <summary>The player's robot and car: their rounds count, and hits on them show where they came from.</summary>
    public SceneObject robot = null!, car = null!;
    public PlayerCharacter character = null!;

    float hitUntil = -1f, killUntil = -1f, damageUntil = -1f;
    Vector3 damageFrom;
    MarkerDots? arrows;
    readonly HashSet<Projectile> watched = new();
    readonly HashSet<SceneObject> killed = new();
    Action<Projectile, Engine.Physics.RaycastHit>? onHit;
    Action<Projectile>? onLaunch;

    /// <summary>Counts for tests and the state dump's readers.</summary>
    public int hits { get; private set; }
    public int kills { get; private set; }

    protected override void Start()
    {
        onHit = OnRoundHit;
        onLaunch = p => { if (watched.Add(p)) p.Hit += onHit; };
        foreach (var root in new[] { robot, car })
            foreach (var w in root.GetComponentsInChildren<ShooterWeapon>(includeInactive: true)) w.Launched += onLaunch;
        character.Damaged += OnDamaged;
        hitMarker.SetActive(false);
        killMarker.SetActive(false);
        damageDirection.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (var p in watched) p.Hit -= onHit;
        watched.Clear();
        if (character != null) character.Damaged -= OnDamaged;
    }

    void OnRoundHit(Projectile p, Engine.Physics.RaycastHit hit)
    {
        var owner = p.owner;
        if (owner != robot && owner != car) return; // a pooled round now fired by someone else
        var target = hit.gameObject;
        var melee = target.GetComponentInParent<MeleeAI>();
        var receiver = target.GetComponentInParent<DamageReceiver>();
        bool traffic = target.CompareTag("Traffic");
        if (melee == null && receiver == null && !traffic) return; // a wall, the street
        hits++;
        hitUntil = Time.unscaledTime + HitSeconds;
        var root = target.transform.root.gameObject;
        bool dead = (melee != null && melee.isDead) || (receiver != null && receiver.hitPoints <= 0);
        if (dead && killed.Add(root))
        {
            kills++;
            killUntil = Time.unscaledTime + KillSeconds;
        }
    }

    void OnDamaged(DamageInfo d)
    {
        var from = d.hitPosition;
        if (d.sender != null)
        {
            // a round comes from behind where it flew; anything else from where it stands
            var s = d.sender.transform;
            from = d.sender.GetComponent<Projectile>() != null ? s.position - s.forward * 20f : s.position;
        }
        damageFrom = from;
        damageUntil = Time.unscaledTime + DamageSeconds;
    }

    protected override void LateUpdate()
    {
        float now = Time.unscaledTime;
        Show(hitMarker, now < hitUntil && now >= killUntil);
        Show(killMarker, now < killUntil);
        var cam = Camera.Main(runtime);
        PlaceDamage(cam, now);
        PlaceArrows(cam);
    }

    static void Show(SceneObject o, bool on) { if (o.activeSelf != on) o.SetActive(on); }

    /// <summary>The view's right and up on the screen for a world point: x right, y up, z ahead.</summary>
    static Vector3 InView(Camera cam, Vector3 world) =>
        Vector3.Transform(world - cam.transform.position, Quaternion.Inverse(cam.transform.rotation)) * new Vector3(1, 1, -1);

    static float Aspect(Runtime rt)
    {
        var screen = rt.Platform.ScreenSize;
        return screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
    }

    static bool OnScreen(Camera cam, Vector3 world, float aspect)
    {
        var v = cam.WorldToViewportPoint(world, aspect);
        return v.Z > 0 && v.X > 0.04f && v.X < 0.96f && v.Y > 0.04f && v.Y < 0.96f;
    }

    /// <summary>Where on the screen's edge (0..1, y down) a point off screen lies, seen from the view.</summary>
    static Vector2 EdgeToward(Camera cam, Vector3 world, float inset)
    {
        var v = InView(cam, world);
        var d = new Vector2(v.X, v.Y);
        if (v.Z < 0 && d.LengthSquared() < 1e-4f) d = new Vector2(0, -1); // straight behind: the bottom
        if (d.LengthSquared() < 1e-8f) d = new Vector2(0, 1);
        d = Vector2.Normalize(d);
        // out from the middle along d to the edge of the box inset from the screen's edges
        float half = 0.5f - inset;
        float t = MathF.Min(MathF.Abs(d.X) > 1e-4f ? half / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-4f ? half / MathF.Abs(d.Y) : float.MaxValue);
        return new Vector2(0.5f + d.X * t, 0.5f - d.Y * t);
    }

    void PlaceDamage(Camera? cam, float now)
    {
        bool on = cam != null && now < damageUntil && !OnScreen(cam, damageFrom, Aspect(runtime));
        Show(damageDirection, on);
        if (!on) return;
        var at = EdgeToward(cam!, damageFrom, 0.035f);
        var rect = damageDirection.GetComponent<RectTransform>()!;
        rect.anchorMin = rect.anchorMax = at;
        rect.anchoredPosition = Vector2.Zero;
        // a bar along the edge it sits on
        bool side = MathF.Abs(at.X - 0.5f) > MathF.Abs(at.Y - 0.5f) * 1.2f;
        rect.sizeDelta = side ? new Vector2(12, 120) : new Vector2(160, 12);
        var img = damageDirection.GetComponent<Image>()!;
        img.color = new Color(1f, 0.15f, 0.1f, 0.85f * MathUtil.Clamp01((damageUntil - now) / 0.4f));
        // where it came from, in the world, for the dump's readers: the marker faces it
        damageDirection.transform.rotation = MathUtil.LookRotation(Flat(damageFrom - (robot.activeInHierarchy ? robot : car).transform.position), Vector3.UnitY);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(v);
    }

    void PlaceArrows(Camera? cam)
    {
        arrows ??= new MarkerDots(arrowLayer);
        arrows.Begin();
        if (cam != null)
        {
            var me = (robot.activeInHierarchy ? robot : car).transform.position;
            float aspect = Aspect(runtime);
            var markers = runtime.Service<MinimapRegistry>().Markers;
            bool safe = Options.GameOptions.ColourBlindPalette.Read(runtime.Settings);
            for (int i = 0; i < markers.Count; i++)
            {
                var m = markers[i];
                if (m.kind != MarkerKind.Enemy) continue;
                var p = m.transform.position + new Vector3(0, 1.2f, 0);
                if (Vector3.Distance(p, me) > nearEnemies || OnScreen(cam, p, aspect)) continue;
                // in the marker's own shape and colour (the palette the options choose), as on the maps
                var c = m.ColorFor(safe);
                arrows.Dot(EdgeToward(cam, p, 0.03f), 18f, c with { a = 0.9f * c.a }, 2.5f, m.shape);
            }
        }
        arrows.End();
    }
}
