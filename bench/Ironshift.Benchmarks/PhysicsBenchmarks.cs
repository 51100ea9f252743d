/*
 * Times the physics world alone: Step moves the cars and calls the world's fixed step directly,
 * without running a whole runtime frame. Setup builds the street, picks out the cars by name and
 * runs 250 steps, 5 s of simulated time, before anything is measured. The ray and overlap queries
 * run against whatever state the earlier steps left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironshift.Engine;
using Ironshift.Engine.Physics;

namespace Ironshift.Benchmarks;

/// <summary>
/// A street-sized world: ground, 100 static buildings, 60 crates resting in stacks, 20 kinematic cars
/// driving through 20 trigger zones. One operation is one fixed step (0.02 s) of the world, triggers
/// and contacts included.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    Runtime rt = null!;
    PhysicsWorld world = null!;
    SceneObject[] cars = null!;
    float t;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.Scenes.AddExtra("Street", Build);
        rt.Scenes.LoadImmediately("Street");
        world = rt.Service<PhysicsWorld>();
        // The name prefix is the only link to Build: any other root named Car... would be driven
        // by Step too.
        cars = rt.Scenes.ActiveScene.Roots.Where(o => o.name.StartsWith("Car")).ToArray();
        for (int i = 0; i < 250; i++) Step(); // crates settle and fall asleep; buffers grown
    }

    static void Build(Scene s)
    {
        s.Add(Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200)));
        for (int i = 0; i < 100; i++)
            s.Add(Box($"Building{i}", new Vector3(-90 + (i % 10) * 20, 5, -90 + (i / 10) * 20), new Vector3(8, 10, 8)));
        for (int i = 0; i < 60; i++)
        {
            // Three crates to a column, at heights 0.5, 1.55 and 2.6; the 0.05 gap between unit
            // cubes makes the upper ones drop into contact.
            var c = Box($"Crate{i}", new Vector3(-80 + (i / 3) * 8, 0.5f + (i % 3) * 1.05f, 10), Vector3.One);
            c.Add<RigidBody>(r => r.mass = 20f);
            s.Add(c);
        }
        for (int i = 0; i < 20; i++)
        {
            var car = Box($"Car{i}", new Vector3(-95 + i * 10, 0.75f, -5), new Vector3(2, 1.5f, 4));
            car.Add<RigidBody>(r => r.isKinematic = true);
            s.Add(car);
            s.Add(Box($"Zone{i}", new Vector3(-95 + i * 10, 1, 0), new Vector3(4, 2, 4), trigger: true));
        }
    }

    static SceneObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.transform.localScale = size;
        o.Add<BoxCollider>(c => c.isTrigger = trigger);
        return o;
    }

    void Step()
    {
        t += 0.02f;
        for (int i = 0; i < cars.Length; i++)
        {
            var p = cars[i].transform.position;
            // The offset i puts each car at a different phase, so zone crossings are spread over
            // the steps. z swings between -13 and 3; a car 4 long touches its zone (z -2 to 2)
            // only above z = -4, so it keeps entering and leaving.
            cars[i].transform.position = new Vector3(p.X, p.Y, -5 + 8 * MathF.Sin(t * 0.8f + i));
        }
        world.OnFixedStep(0.02f);
    }

    [Benchmark]
    public void FixedStep() => Step();

    /// <summary>
    /// The ray drifts 0.02 in z per unit of x, reaching the building face at z = 6 near x = 51
    /// unless a car blocks it earlier.
    /// </summary>
    [Benchmark]
    public bool RaycastAcrossTheStreet() =>
        world.Raycast(new Vector3(-99, 1, 3), new Vector3(1, 0, 0.02f), out _, 300f);

    readonly List<Collider> found = new();

    [Benchmark]
    public int OverlapSphereForAMeleeHit() => world.OverlapSphere(new Vector3(-60, 1, 10), 2f, found);

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();
}
