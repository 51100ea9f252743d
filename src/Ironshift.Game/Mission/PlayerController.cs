using System.Collections;
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.State;
using Ironshift.Kit.Character;

namespace Ironshift.Game.Mission;

/// <summary>
/// Prepares the player when the gameplay scene starts (place, skin, health, melee strength, car paint,
/// starting form) and switches between robot and car.
/// </summary>
public sealed class PlayerController : Behaviour
{
    // ---------------------------------------------------------------- set in the scene
    public SceneObject Robot = null!;
    public SkinnedMeshRenderer robotMesh = null!;
    public Texture2D[] robotTextures = Array.Empty<Texture2D>();
    public Texture2D[] carTexturePolice = Array.Empty<Texture2D>();
    /// <summary>A scene object of the HUD that no behaviour uses.</summary>
    public SceneObject? controlSwitchButton;
    public SceneObject car = null!;
    public SceneObject playerControls = null!;
    public SceneObject carControls = null!;
    public Template TransformParticles = null!;
    public SceneObject flashImage = null!;
    public SceneObject thirdPersonCam = null!;
    public SceneObject smoothFollowCam = null!;
    public SceneObject[] playerPositions = Array.Empty<SceneObject>();
    public SceneObject controlChangeButton = null!;
    public string robotImage = "";
    public string carImage = "";
    public SceneObject carShootButton = null!;

    // ---------------------------------------------------------------- set at run time
    /// <summary>Current form: 0 robot, 1 car.</summary>
    public int i = 0;
    /// <summary>Object name of the robot's weapon at the last switch to the car.</summary>
    public string gunName = "";

    /// <summary>Seconds a switch takes (game time).</summary>
    public const float SwitchSeconds = 1.5f;
    /// <summary>Told when a switch starts, for the looks of the transformation.</summary>
    public Action? switchStarted;
    /// <summary>Seconds the transformation effect lives.</summary>
    public const float EffectSeconds = 3f;

    /// <summary>Default melee damage per robot index; robots without an entry keep the scene's value.</summary>
    static IReadOnlyList<float?> MeleeDamage => Content.RobotContent.FixedMelee;

    Button SwitchButton => controlChangeButton.GetComponent<Button>()!;
    Image SwitchIcon => controlChangeButton.GetComponent<Image>()!;

    protected override void Start()
    {
        int level = Constants.level;
        int robot = Constants.selectedRobots;

        // 1. Health from the level; the character fills its current health from it when it first starts.
        Robot.GetComponent<PlayerCharacter>()!.maxHealth = level * 50 + 200;

        // 2. Robot and car at the level's start; their rotations stay as built.
        // A level past the last (possible for a moment after the tenth level's Next) plays as the last.
        var start = playerPositions[Math.Clamp(level, 1, playerPositions.Length) - 1].transform.position;
        Robot.transform.position = start;
        car.transform.position = start;

        // 3.
        Robot.SetActive(true);

        // 4. The body texture of the chosen robot.
        robotMesh.material.mainTexture = robotTextures[robot];

        // 5. Melee strength and car paint of the chosen robot.
        if (robot >= 0 && robot < MeleeDamage.Count && MeleeDamage[robot] is float damage)
            Robot.GetComponent<MeleeAttack>()!.defaultDamage = new DamageInfo(damage);
        // Reading a renderer's material makes the car's own copy: only robots with a paint touch it.
        // The paint is the robot's entry in content/robots.json.
        var robots = Content.RobotContent.Load();
        var entry = robot >= 0 && robot < robots.Count ? robots[robot] : null;
        var body = car.FindChild("Body")!.GetComponent<MeshRenderer>()!;
        if (entry?.PoliceCar == true)
        {
            body.material.mainTexture = carTexturePolice[runtime.Random.Range(0, carTexturePolice.Length)];
            car.FindChild("Police")!.SetActive(true);
        }
        else if (entry?.CarColour is Color paint) body.material.color = paint;

        // 6. The starting form: a robot on levels 1 and 2, a coin toss after that.
        bool robotForm = level <= 2 || runtime.Random.Range(0, 2) == 1;
        if (robotForm)
        {
            Robot.SetActive(true);
            car.SetActive(false);
            SwitchIcon.sprite = carImage;
        }
        else
        {
            car.SetActive(false); // out of the scene until the switch puts it in, not overlapping the robot
            ControlSwitch();
        }
    }

    /// <summary>Starts one switch between the forms; the button stays locked until it ends.</summary>
    public void ControlSwitch()
    {
        StartSequence(OnOffPlayer(), nameof(OnOffPlayer));
        switchStarted?.Invoke();
        SwitchButton.interactable = false;
        var at = i == 1 ? car.transform.position : Robot.transform.position;
        var effect = Instantiate(TransformParticles, at, Quaternion.Identity);
        Destroy(effect, EffectSeconds);
        SwitchIcon.sprite = i == 1 ? carImage : robotImage;
    }

    IEnumerator OnOffPlayer()
    {
        if (Options.GameOptions.Flashes.Read(runtime.Settings)) // the player may have turned full-screen flashes off
        {
            flashImage.SetActive(true);
            flashImage.GetComponent<Animation>()?.Play();
        }
        yield return new WaitSeconds(SwitchSeconds);

        SwitchButton.interactable = true;
        if (i == 1) CarToRobot();
        else RobotToCar();
    }

    void CarToRobot()
    {
        i = 0;
        thirdPersonCam.GetComponent<ThirdPersonCamera>()?.TakeOver(smoothFollowCam.transform); // no jump: see TakeOver
        smoothFollowCam.SetActive(false);
        thirdPersonCam.SetActive(true);

        // Upright, facing the car's heading: keep only the turn about the vertical axis.
        var r = car.transform.rotation;
        var upright = new Quaternion(0, r.Y, 0, r.W);
        upright = upright.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(upright);
        // The street's surface is the floor of the district: a car pressed into it (wedged against a
        // corner, say) must not set the robot down inside the ground, where nothing holds it up.
        var at = car.transform.position;
        if (!(at.Y >= 0f)) at.Y = 0f;
        Robot.transform.position = at;
        Robot.transform.rotation = upright;
        Robot.SetActive(true);
        Robot.transform.SetParent(null, worldPositionStays: true);

        playerControls.SetActive(true);
        carControls.SetActive(false);
        car.SetActive(false);
    }

    /// <summary>Metres kept between the car's body and a robot it shoves aside as it takes shape.</summary>
    public const float CarClearance = 0.3f;

    /// <summary>
    /// The car is longer and wider than the robot: walking robots standing where it takes shape are
    /// shoved out to its nearest side, so no body starts inside another (the solver would press the car
    /// into the street to part them).
    /// </summary>
    void ClearCarSpace()
    {
        BoxCollider? box = null;
        foreach (var c in car.GetComponents<BoxCollider>()) if (!c.isTrigger) { box = c; break; }
        if (box == null || car.scene == null) return;
        var half = box.size * 0.5f;
        var rot = car.transform.rotation;
        var inv = Quaternion.Inverse(rot);
        var centre = car.transform.position + Vector3.Transform(box.center, rot);
        foreach (var root in car.scene.Roots)
        {
            if (!root.IsLive || root == car || root == Robot) continue;
            var agent = root.GetComponent<NavAgent>();
            var body = root.GetComponent<CapsuleCollider>();
            if (agent == null || body == null || !body.isActiveAndEnabled || body.isTrigger) continue;
            var local = Vector3.Transform(root.transform.position - centre, inv);
            float reachX = half.X + body.radius + CarClearance, reachZ = half.Z + body.radius + CarClearance;
            float outX = reachX - MathF.Abs(local.X), outZ = reachZ - MathF.Abs(local.Z);
            if (outX <= 0 || outZ <= 0) continue;
            if (outX <= outZ) local.X = local.X < 0 ? -reachX : reachX;
            else local.Z = local.Z < 0 ? -reachZ : reachZ;
            var to = centre + Vector3.Transform(local, rot);
            to.Y = root.transform.position.Y;
            if (!agent.Warp(to)) root.transform.position = to;
        }
    }

    void RobotToCar()
    {
        i = 1;
        smoothFollowCam.GetComponent<Ironshift.Kit.Vehicle.SmoothFollowCamera>()?.TakeOver(thirdPersonCam.transform);
        smoothFollowCam.SetActive(true);
        thirdPersonCam.SetActive(false);

        var weapon = ShooterWeapon.CarriedBy(Robot); // while the robot is still active
        Robot.SetActive(false);
        if (weapon != null)
        {
            gunName = weapon.gameObject.name;
            car.FindChild(gunName)?.SetActive(true);
            carShootButton.SetActive(true);
        }
        else carShootButton.SetActive(false);

        car.transform.position = Robot.transform.position;
        car.transform.rotation = Robot.transform.rotation;
        if (car.GetComponent<RigidBody>() is { } carBody) carBody.velocity = Vector3.Zero; // no speed left over from the last drive
        ClearCarSpace();
        Robot.transform.SetParent(car.transform, worldPositionStays: true);

        playerControls.SetActive(false);
        carControls.SetActive(true);
        car.SetActive(true);
    }
}
