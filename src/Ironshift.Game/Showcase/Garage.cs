using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Art.Player;

namespace Ironshift.Game.Showcase;

/// <summary>
/// A showroom of the player's looks: the six robots side by side in their skins, each going
/// through idle, walk, run, strikes, a jump and a flinch, and behind them the car in plain, green,
/// red, orange and police paint, on a lit floor; the transformation effect goes off now and then,
/// and the two switch icons sit in a corner.
/// </summary>
public static class Garage
{
    public const string Name = "Garage";

    /// <summary>The paints the game gives the car for robots 1, 2 and 3.</summary>
    public static readonly Color Green = new(0, 1, 0), Red = new(1, 0, 0), Orange = Color.FromBytes(255, 147, 0);

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Add<Light>(l =>
        {
            l.intensity = 1.0f; l.color = new Color(1f, 0.96f, 0.9f);
            l.ambient = new Color(0.46f, 0.5f, 0.58f); l.groundAmbient = new Color(0.3f, 0.28f, 0.26f);
        });
        sun.transform.rotation = MathUtil.LookRotation(new Vector3(-0.35f, -0.75f, -0.55f), Vector3.UnitY);
        scene.Add(sun);

        var cam = new SceneObject(Camera.MainCameraName);
        // Far enough back and wide enough that all six cars stand in the frame with room to spare.
        cam.Add<Camera>(c => c.fieldOfView = 52f);
        cam.Add<AudioListener>();
        cam.transform.position = new Vector3(0, 4.4f, 10.4f);
        cam.transform.LookAt(new Vector3(0, 1.3f, -2.0f));
        scene.Add(cam);

        AddHall(scene);

        var skins = PlayerLooks.RobotSkins();
        for (int i = 0; i < skins.Length; i++)
        {
            var robot = PlayerLooks.BuildRobot(out var body);
            robot.name = "Robot" + i;
            body.material.mainTexture = skins[i];
            robot.transform.position = new Vector3(-4.75f + i * 1.9f, 0, 1.4f);
            robot.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (i - 2.5f) * -0.08f);
            int first = i;
            robot.Add<RobotShow>(s => s.firstAct = first);
            scene.Add(robot);
        }

        var police = PlayerLooks.PoliceTextures();
        // One car behind each robot, in the robot's own paint (the last two robots drive the plain car).
        var paints = new (string name, Texture2D? texture, Color? color, bool police)[]
        {
            ("Police", police[0], null, true), ("Green", null, Green, false), ("Red", null, Red, false),
            ("Orange", null, Orange, false), ("Plain", null, null, false), ("Plain5", null, null, false),
        };
        for (int i = 0; i < paints.Length; i++)
        {
            var (name, texture, color, isPolice) = paints[i];
            var car = PlayerLooks.BuildCar();
            car.name = "Car" + name;
            var paint = car.FindChild("Body")!.GetComponent<MeshRenderer>()!.material;
            if (texture != null) paint.mainTexture = texture;
            if (color is Color c) paint.color = c;
            car.FindChild("Police")!.SetActive(isPolice);
            if (i == 1) car.FindChild(PlayerLooks.GunName)!.SetActive(true);
            if (i == 3) car.FindChild(PlayerLooks.RocketLauncherName)!.SetActive(true);
            float x = -8f + i * 3.2f;
            car.transform.position = new Vector3(x, 0.25f, -4.6f);
            car.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.65f - x * 0.03f);
            var wheels = car.GetComponent<CarWheelsDriver>()!;
            wheels.steer = i == 2 ? 0.8f : i == 5 ? -0.6f : 0f;
            wheels.speed = 0f;
            scene.Add(car);
        }

        var effect = new SceneObject("EffectSpot");
        effect.transform.position = new Vector3(6.4f, 0, 1.6f);
        effect.Add<EffectRepeater>(r => r.effect = PlayerLooks.TransformEffect());
        scene.Add(effect);

        AddIcons(scene);
    }

    static void AddHall(Scene scene)
    {
        var tiles = ProceduralTextures.Noise(256, new Color(0.5f, 0.51f, 0.53f), new Color(0.62f, 0.63f, 0.64f), 8, 4, seed: 61, name: "GarageFloor");
        ProceduralTextures.DrawBand(tiles, true, 0, 3, new Color(0.36f, 0.37f, 0.38f));
        ProceduralTextures.DrawBand(tiles, false, 0, 3, new Color(0.36f, 0.37f, 0.38f));
        var floor = new Material(Color.White, "GarageFloor") { mainTexture = tiles };
        scene.Add(Static("Floor", Primitives.Plane(80, 80, 20, 20), floor, Vector3.Zero));

        // the stage the cars stand on, with a lit edge
        var stageMat = new Material(new Color(0.28f, 0.29f, 0.32f), "Stage") { mainTexture = ProceduralTextures.Panels(128, 4, new Color(0.8f, 0.8f, 0.82f), seed: 62) };
        scene.Add(Static("Stage", Primitives.Box(new Vector3(22f, 0.25f, 5.4f)), stageMat, new Vector3(0, 0.125f, -4.7f)));
        var strip = new Material(new Color(0.9f, 0.95f, 1f), "LightStrip") { mainTexture = ProceduralTextures.Solid(Color.White) };
        strip.SetTexture(Material.EmissionMap, ProceduralTextures.Solid(new Color(0.55f, 0.75f, 0.95f)));
        scene.Add(Static("StageEdge", Primitives.Box(new Vector3(22f, 0.05f, 0.08f)), strip, new Vector3(0, 0.2f, -1.98f)));

        // the back wall with panels and light strips, and a yellow safety line on the floor
        var wall = new Material(new Color(0.62f, 0.66f, 0.72f), "Wall") { mainTexture = ProceduralTextures.Panels(128, 4, new Color(0.85f, 0.86f, 0.88f), seed: 63) };
        scene.Add(Static("Wall", Primitives.Box(new Vector3(40f, 9f, 0.4f), 0.25f), wall, new Vector3(0, 4.5f, -8.2f)));
        for (int i = 0; i < 5; i++)
            scene.Add(Static("WallLight", Primitives.Box(new Vector3(2.6f, 0.5f, 0.1f)), strip, new Vector3(-8.4f + i * 4.2f, 5.4f, -7.95f)));
        var line = new Material(new Color(0.95f, 0.8f, 0.15f), "SafetyLine") { mainTexture = ProceduralTextures.Stripes(64, 6, Color.White, new Color(0.15f, 0.15f, 0.15f)) };
        scene.Add(Static("SafetyLine", Primitives.Box(new Vector3(22f, 0.02f, 0.25f)), line, new Vector3(0, 0.01f, -1.5f)));
    }

    static void AddIcons(Scene scene)
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        canvas.Add<RectTransform>(r => r.Stretch());
        foreach (var (sprite, x) in new[] { (PlayerLooks.CarIcon, -110f), (PlayerLooks.RobotIcon, -20f) })
        {
            var button = canvas.AddChild("Switch_" + sprite);
            button.Add<RectTransform>(r => r.At(1, 1, new Vector2(x, -20), new Vector2(76, 76)));
            button.Add<Image>(i => { i.color = new Color(0.1f, 0.14f, 0.22f, 0.85f); i.cornerRadius = 14; i.outlineWidth = 2; i.outlineColor = new Color(1, 1, 1, 0.35f); });
            var icon = button.AddChild("Icon");
            icon.Add<RectTransform>(r => r.Stretch(10));
            icon.Add<Image>(i => { i.sprite = sprite; i.raycastTarget = false; });
        }
        var title = canvas.AddChild("Title");
        title.Add<RectTransform>(r => r.At(0, 0, new Vector2(28, 20), new Vector2(700, 60)));
        title.Add<Text>(t => { t.text = "GARAGE"; t.fontSize = 40; t.bold = true; t.shadow = true; });
        scene.Add(canvas);
    }

    static SceneObject Static(string name, Mesh mesh, Material m, Vector3 pos)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.Add<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = m; r.isStatic = true; });
        return o;
    }
}

/// <summary>
/// Puts a robot on show through its acts in turn, starting from <see cref="firstAct"/>: idle, walk,
/// run, strikes (punch and kick by turns), jumping on the spot, and flinching from hits.
/// </summary>
public sealed class RobotShow : Behaviour
{
    public const float ActTime = 2.4f;
    public int firstAct;
    Animator? animator;
    RobotAnimationDriver? driver;
    Vector3 home;
    float next;
    int strikes;

    public static readonly string[] Acts = { "idle", "walk", "run", "strike", "jump", "flinch" };

    public string act => Acts[(firstAct + (int)(Time.time / ActTime)) % Acts.Length];

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        driver = GetComponent<RobotAnimationDriver>();
        home = transform.position;
    }

    protected override void Update()
    {
        if (animator == null || driver == null) return;
        string a = act;
        float t = Time.time;
        animator.SetFloat("Speed", a == "walk" ? 3.5f : a == "run" ? 8f : 0f);
        var pos = home;
        driver.airborne = false;
        if (a == "jump")
        {
            float f = (t % 1.1f) / 0.8f;
            if (f < 1f) { pos.Y += 4f * 0.75f * f * (1 - f); driver.airborne = true; }
        }
        transform.position = pos;
        if (t >= next)
        {
            if (a == "strike") { driver.Strike(strikes++); next = t + 0.6f; }
            else if (a == "flinch") { driver.Flinch(); next = t + 0.8f; }
            else next = t + 0.1f;
        }
    }
}

/// <summary>Sets off a copy of an effect template every few seconds and clears it away after three.</summary>
public sealed class EffectRepeater : Behaviour
{
    public Template? effect;
    public float every = 3f, first = 0.9f;
    float next = -1;

    protected override void Update()
    {
        if (effect == null) return;
        if (next < 0) next = Time.time + first;
        if (Time.time < next) return;
        next += every;
        var copy = Instantiate(effect, transform.position, Quaternion.Identity);
        Destroy(copy, 3f);
    }
}
