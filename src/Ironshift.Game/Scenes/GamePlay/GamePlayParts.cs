using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Physics;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Art.Player;
using Ironshift.Game.Traffic;
using Ironshift.Game.World;

namespace Ironshift.Game.Scenes.GamePlay;

/// <summary>
/// What the gameplay scene is made of, as builders: the world around the player and the player's looks.
/// The game uses the street and the full robot and car; tests use plain stand-ins that build fast.
/// </summary>
public sealed class GamePlayParts
{
    /// <summary>Adds the ground, the buildings, the sun and the sky.</summary>
    public required Action<Scene> BuildWorld { get; init; }
    /// <summary>The robot's visual hierarchy (root "Robot", feet at the origin, a "MachineGun" child) and its body renderer.</summary>
    public required Func<(SceneObject robot, SkinnedMeshRenderer body)> BuildRobot { get; init; }
    /// <summary>The car's visual hierarchy: root "Car" with "Body", "Police" and one child per weapon.</summary>
    public required Func<SceneObject> BuildCar { get; init; }
    public required Func<Texture2D[]> RobotSkins { get; init; }
    public required Func<Texture2D[]> PoliceTextures { get; init; }
    public required Func<Template> TransformEffect { get; init; }
    /// <summary>The full-screen flash, inactive, with an animation that fades it out.</summary>
    public required Func<SceneObject> FlashImage { get; init; }
    /// <summary>Adds the level's traffic and gives the player's car (the argument) its ram bumper; none in the plain set.</summary>
    public Action<Scene, SceneObject>? BuildTraffic { get; init; }
    public string CarIcon { get; init; } = "icon_car";
    public string RobotIcon { get; init; } = "icon_robot";

    /// <summary>The game's own: the district and the full robot and car.</summary>
    public static GamePlayParts Game => new()
    {
        BuildWorld = scene => World.StreetBuilder.Build(scene),
        BuildRobot = () => { var r = Art.Player.PlayerLooks.BuildRobot(out var body); return (r, body); },
        BuildCar = Art.Player.PlayerLooks.BuildCar,
        BuildTraffic = GamePlayTraffic.Build,
        RobotSkins = Art.Player.PlayerLooks.RobotSkins,
        PoliceTextures = Art.Player.PlayerLooks.PoliceTextures,
        TransformEffect = Art.Player.PlayerLooks.TransformEffect,
        FlashImage = Art.Player.PlayerLooks.FlashImage,
        CarIcon = Art.Player.PlayerLooks.CarIcon,
        RobotIcon = Art.Player.PlayerLooks.RobotIcon,
    };

    /// <summary>Flat ground, plain boxes: quick to build, for tests.</summary>
    public static GamePlayParts Plain => new()
    {
        BuildWorld = scene =>
        {
            var ground = new SceneObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.Add<BoxCollider>(b => b.size = new Vector3(600, 1, 600));
            scene.Add(ground);
        },
        BuildRobot = () =>
        {
            var robot = new SceneObject("Robot");
            var body = robot.Add<SkinnedMeshRenderer>();
            body.sharedMaterial = new Material(Color.White, "RobotBody");
            robot.AddChild("RightArm", new Vector3(0.5f, 1.3f, 0)).AddChild("MachineGun", new Vector3(0, 0, -0.4f));
            return (robot, body);
        },
        BuildCar = () =>
        {
            var car = new SceneObject("Car");
            car.AddChild("Body").Add<MeshRenderer>(r => r.sharedMaterial = new Material(Color.Gray, "Paint"));
            car.AddChild("Police").SetActive(false);
            car.AddChild("MachineGun", new Vector3(0, 1.4f, 0)).SetActive(false);
            car.AddChild("RocketLauncher", new Vector3(0, 1.4f, 0)).SetActive(false);
            return car;
        },
        RobotSkins = () => Enumerable.Range(0, 6).Select(i => new Texture2D(4, 4, "Skin" + i)).ToArray(),
        PoliceTextures = () => new[] { new Texture2D(4, 4, "PoliceA"), new Texture2D(4, 4, "PoliceB") },
        TransformEffect = () => new Template("TransformParticles", () => new SceneObject("TransformParticles")),
        FlashImage = () => { var f = new SceneObject("Flash"); f.SetActive(false); return f; },
    };
}
