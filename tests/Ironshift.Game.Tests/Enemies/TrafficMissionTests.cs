/*
 * Runs a level with its traffic and checks that the number of cars matches the level's content,
 * that each one gets away from its start, and that the player's car carries its ram bumper in
 * front. The first and the last level are tried.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Game.Enemies;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.Tests.Mission;

namespace Ironshift.Game.Tests.Enemies;

public class TrafficMissionTests
{
    /// <summary>
    /// Takes over the plain parts one by one into a new object and adds the traffic builder, so the
    /// object from Plain is not changed.
    /// </summary>
    static GamePlayParts WithTraffic()
    {
        var p = GamePlayParts.Plain;
        return new GamePlayParts
        {
            BuildWorld = p.BuildWorld, BuildRobot = p.BuildRobot, BuildCar = p.BuildCar, RobotSkins = p.RobotSkins,
            PoliceTextures = p.PoliceTextures, TransformEffect = p.TransformEffect, FlashImage = p.FlashImage,
            BuildTraffic = GamePlayTraffic.Build,
        };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void The_levels_traffic_drives_and_the_players_car_rams_with_its_nose(int level)
    {
        using var w = new MissionWorld(level, robot: 1, parts: WithTraffic());
        w.Step();
        var cars = w.Rt.Scenes.FindAll(o => o.tag == "Traffic");
        Assert.Equal(Ironshift.Game.Content.LevelContent.For(level).trafficCars, cars.Count);
        // ToArray copies the positions now; a lazy query would read them after the drive and find
        // every distance 0.
        var before = cars.Select(c => c.transform.position).ToArray();
        w.StepSeconds(10);
        for (int i = 0; i < cars.Count; i++)
            Assert.True(Vector3.Distance(before[i], cars[i].transform.position) > 20f, $"{cars[i].name} stood still");

        var car = w.Rt.Scenes.ActiveScene.Roots.First(o => o.name == "Car");
        var bumper = car.FindChild("RamBumper")!;
        Assert.Equal(TrafficHandler.RammerTag, bumper.tag);
        // Forward is -Z, so a local Z below -2 lies ahead of the car's centre.
        Assert.True(bumper.transform.localPosition.Z < -2f, "the bumper is on the nose");
    }
}
