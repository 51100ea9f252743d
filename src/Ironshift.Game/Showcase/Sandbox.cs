/*
 * Builds a demo scene from primitives and generated textures, then leaves small behaviours to keep
 * it moving. Build and BuildStress both go through BuildWith, which makes one Look and passes it
 * to the Add methods, so objects share its textures and materials. RobotFigure and CarFigure
 * assemble whole objects, and Patrol, Circler, OrbitCamera, SkyTurner, Repeater and DissolveLoop
 * drive them frame by frame. Random placement comes from Rng objects with fixed seeds, so the
 * order of the draws decides what the town looks like.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Audio;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Showcase;

/// <summary>
/// A small showcase of the engine: a lit plaza with a tiled ground, crates, a ring of lit blocks,
/// walking and fighting robots built from primitives, a robot that falls and dissolves, a car
/// driving round, a sliding door on a clip, an explosion every few seconds, and the turning sky.
/// </summary>
public static class Sandbox
{
    public const string Name = "Sandbox";
    public const string StressName = "SandboxStress";

    public static void Build(Scene scene) => BuildWith(scene, stress: false);

    /// <summary>The same plaza in a town of 300 blocks with 30 robots and 20 cars: a frame-rate check.</summary>
    public static void BuildStress(Scene scene) => BuildWith(scene, stress: true);

    static void BuildWith(Scene scene, bool stress)
    {
        var look = new Look();
        AddSunAndCamera(scene, stress);
        AddGround(scene, look);
        // 26 blocks fill exactly the first two rings of AddBlocks, 10 and 16. 300 blocks run out
        // part way round the ninth ring, at radius 152, which is still on the 400-wide ground.
        AddBlocks(scene, look, stress ? 300 : 26, stress ? 1 : 2);
        AddCrates(scene, look);

        // Each robot gets its own material from look.Robot. The Animator fetched below is the one
        // RobotFigure.Build puts on the root, hence the null-forgiving calls.
        var walker = RobotFigure.Build("Walker", look.Robot(new Color(0.35f, 0.55f, 0.85f)), new Color(0.3f, 0.9f, 1f));
        walker.Add<Patrol>(p => { p.center = new Vector3(0, 0, 0.5f); p.radius = 5.5f; p.speed = 1.6f; });
        walker.GetComponent<Animator>()!.SetBool("Walk", true);
        scene.Add(walker);

        var runner = RobotFigure.Build("Runner", look.Robot(new Color(0.85f, 0.45f, 0.2f)), new Color(1f, 0.85f, 0.3f));
        // The sign of the speed just picks the direction round the circle. The Animator is given
        // the size of the speed, 4.5, so that the legs match the pace.
        runner.Add<Patrol>(p => { p.center = new Vector3(0, 0, 0.5f); p.radius = 8.5f; p.speed = -4.5f; });
        runner.GetComponent<Animator>()!.SetFloat("Speed", 4.5f);
        scene.Add(runner);

        var fighter = RobotFigure.Build("Fighter", look.Robot(new Color(0.75f, 0.2f, 0.25f)), new Color(1f, 0.3f, 0.2f));
        fighter.transform.position = new Vector3(-2.6f, 0, -1.8f);
        fighter.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.2f);
        fighter.GetComponent<Animator>()!.SetBool("Attack", true);
        scene.Add(fighter);

        var guard = RobotFigure.Build("Guard", look.Robot(new Color(0.55f, 0.6f, 0.35f)), new Color(0.6f, 1f, 0.4f));
        guard.transform.position = new Vector3(2.4f, 0, -2.6f);
        guard.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        guard.GetComponent<Animator>()!.SetFloat("Blend", 3f);
        scene.Add(guard);

        var fallen = RobotFigure.Build("Dissolver", look.Robot(new Color(0.5f, 0.5f, 0.55f)), new Color(1f, 0.4f, 0.9f));
        fallen.transform.position = new Vector3(3.6f, 0, 2.8f);
        fallen.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.4f);
        // DissolveLoop changes its material's height value as it runs; look.Robot makes a new
        // material per call, so the other robots keep theirs.
        fallen.Add<DissolveLoop>();
        scene.Add(fallen);

        // A radius of 12 at 0.35 radians a second is 4.2 units a second, about 18 seconds a lap,
        // round the same centre as the plaza.
        scene.Add(CarFigure.Build("Car", look.CarPaint(new Color(0.1f, 0.75f, 0.25f)), new Vector3(0, 0, 0.5f), 12f, 0.35f));

        AddDoor(scene, look);
        AddEffects(scene);

        // Comes after the named figures and adds to them; it draws from its own Rng, so it does
        // not disturb the placing of the blocks.
        if (stress) AddCrowd(scene, look);

        // --- other showcases: the lead calls them here -----------------------------------------
        SandboxPhysics.Populate(scene);
        SandboxUi.Populate(scene);
        // ------------------------------------------------------------------------------------------
    }

    /// <summary>The textures and materials of the showcase, made once per build.</summary>
    sealed class Look
    {
        /// <summary>
        /// Shared by the robots, the metal parts and the kerb; their materials differ in the tint
        /// laid over it.
        /// </summary>
        public readonly Texture2D Panels = ProceduralTextures.Panels(128, 4, new Color(0.82f, 0.84f, 0.88f), seed: 5);
        public readonly Texture2D Paint = ProceduralTextures.Stripes(64, 1, new Color(1, 1, 1), new Color(0.9f, 0.9f, 0.92f), horizontal: true, widthOfA: 0.8f);
        public readonly Material Ground, Plaza, Crate, Door, Metal;
        public readonly Material[] Facades = new Material[3];

        public Look()
        {
            var grass = ProceduralTextures.Noise(256, new Color(0.32f, 0.42f, 0.24f), new Color(0.46f, 0.55f, 0.3f), 8, 5, seed: 2, name: "Grass");
            Ground = new Material(Color.White, "Ground") { mainTexture = grass };
            var tiles = ProceduralTextures.Checker(128, 4, new Color(0.72f, 0.7f, 0.66f), new Color(0.62f, 0.6f, 0.57f), "Tiles");
            ProceduralTextures.DrawBand(tiles, true, 0, 2, new Color(0.45f, 0.44f, 0.42f));
            ProceduralTextures.DrawBand(tiles, false, 0, 2, new Color(0.45f, 0.44f, 0.42f));
            Plaza = new Material(Color.White, "Plaza") { mainTexture = tiles };
            Crate = new Material(new Color(0.85f, 0.62f, 0.3f), "Crate") { mainTexture = CrateTexture() };
            Metal = new Material(new Color(0.55f, 0.58f, 0.62f), "Metal") { mainTexture = Panels };
            Door = new Material(new Color(0.95f, 0.75f, 0.2f), "Door") { mainTexture = ProceduralTextures.Stripes(64, 4, new Color(1, 0.85f, 0.1f), new Color(0.15f, 0.15f, 0.15f)) };
            // Needs at least as many colours as Facades has slots, since the loop below indexes
            // both with i.
            var walls = new[] { new Color(0.78f, 0.72f, 0.62f), new Color(0.6f, 0.64f, 0.7f), new Color(0.72f, 0.5f, 0.42f) };
            for (int i = 0; i < Facades.Length; i++)
            {
                // Facade returns two textures, the wall and its glow. The glow goes in as the
                // emission map, so that lit windows do not depend on the sun. The seeds 11 to 13
                // give each facade its own pattern.
                var (albedo, glow) = ProceduralTextures.Facade(256, 4, 4, walls[i], new Color(0.2f, 0.27f, 0.36f), new Color(1f, 0.86f, 0.55f), 0.35f, seed: 11 + i);
                Facades[i] = new Material(Color.White, "Facade" + i) { mainTexture = albedo };
                Facades[i].SetTexture(Material.EmissionMap, glow);
            }
        }

        /// <summary>
        /// Returns a new material per call, with the texture shared, so a caller can change one
        /// robot's material without touching another's.
        /// </summary>
        public Material Robot(Color c) => new(c, "Robot") { mainTexture = Panels };
        public Material CarPaint(Color c) => new(c, "CarPaint") { mainTexture = Paint };

        static Texture2D CrateTexture()
        {
            var t = ProceduralTextures.Noise(64, new Color(0.75f, 0.6f, 0.4f), new Color(0.9f, 0.75f, 0.5f), 4, 3, seed: 9, name: "Crate");
            var edge = new Color(0.45f, 0.32f, 0.18f);
            // The frame is 6 pixels wide on a 64-pixel texture, so the far bands start at 64 - 6 =
            // 58.
            ProceduralTextures.DrawBand(t, true, 0, 6, edge); ProceduralTextures.DrawBand(t, true, 58, 6, edge);
            ProceduralTextures.DrawBand(t, false, 0, 6, edge); ProceduralTextures.DrawBand(t, false, 58, 6, edge);
            // A diagonal brace, three pixels wide in each row.
            for (int i = 0; i < 64; i++) { t.SetPixel(i, i, edge.ToColor32()); t.SetPixel(i + 1, i, edge.ToColor32()); t.SetPixel(i + 2, i, edge.ToColor32()); }
            return t;
        }
    }

    static void AddSunAndCamera(Scene scene, bool stress)
    {
        var sun = new SceneObject("Sun");
        sun.Add<Light>(l =>
        {
            l.intensity = 1.05f; l.color = new Color(1f, 0.95f, 0.85f);
            l.ambient = new Color(0.42f, 0.47f, 0.56f); l.groundAmbient = new Color(0.3f, 0.27f, 0.23f);
        });
        // The vector is the way the light travels, down and towards negative X and Z, not the
        // position of the sun.
        sun.transform.rotation = MathUtil.LookRotation(new Vector3(-0.45f, -0.8f, -0.55f), Vector3.UnitY);
        scene.Add(sun);

        var cam = new SceneObject(Camera.MainCameraName);
        cam.Add<Camera>(c => c.fieldOfView = 55f);
        cam.Add<AudioListener>();
        // The stress town is larger, so the camera circles further out and higher. The position
        // comes from OrbitCamera, which is why none is set here.
        cam.Add<OrbitCamera>(o => { o.target = new Vector3(0, 1.6f, 0); o.distance = stress ? 20f : 14.5f; o.height = stress ? 7f : 4.8f; });
        scene.Add(cam);

        var sky = new SceneObject("Sky");
        sky.Add<SkyTurner>();
        scene.Add(sky);
    }

    static void AddGround(Scene scene, Look look)
    {
        scene.Add(Static("Ground", Primitives.Plane(400, 400, 80, 80), look.Ground, Vector3.Zero));
        // Raised by 0.01 because the ground plane lies at height 0; at equal heights the two
        // surfaces would flicker through each other. Centred on z = 0.5, the plaza runs from -12.5
        // to 13.5 along z, and the kerbs below use those edges.
        scene.Add(Static("Plaza", Primitives.Plane(26, 26, 13, 13), look.Plaza, new Vector3(0, 0.01f, 0.5f)));
        // a kerb round the plaza
        var kerb = new Material(new Color(0.6f, 0.6f, 0.6f), "Kerb") { mainTexture = look.Panels };
        for (int i = 0; i < 4; i++)
        {
            // The first two pieces run along x and the other two along z. The length 26.4 is the
            // plaza's 26 plus one kerb width of 0.4, so the ends meet at the corners.
            var along = i < 2 ? new Vector3(26.4f, 0.15f, 0.4f) : new Vector3(0.4f, 0.15f, 26.4f);
            var at = i switch { 0 => new Vector3(0, 0.075f, 13.5f), 1 => new Vector3(0, 0.075f, -12.5f), 2 => new Vector3(13f, 0.075f, 0.5f), _ => new Vector3(-13f, 0.075f, 0.5f) };
            scene.Add(Static("Kerb" + i, Primitives.Box(along), kerb, at));
        }
    }

    /// <summary>Blocks of flats with lit windows; a street of them outside the plaza.</summary>
    static void AddBlocks(Scene scene, Look look, int count, int seed)
    {
        // The same seed gives the same town, as long as the draws below keep their number and
        // order: width, height, depth, then facade.
        var rng = new Rng(seed);
        int placed = 0;
        // Fills one ring after another until count is reached. The inner loop tests count too, so
        // the last ring may stay incomplete.
        for (int ring = 0; placed < count; ring++)
        {
            float r = 24f + ring * 16f;
            // Leaves at least 15 units of arc for each block. In ring 0, at r = 24, the
            // circumference is about 150.8, which gives 10 blocks; in ring 1, at r = 40, it gives
            // 16.
            int n = (int)(MathF.Tau * r / 15f);
            for (int k = 0; k < n && placed < count; k++, placed++)
            {
                // Odd rings are turned by half a step, so their blocks stand behind the gaps of a
                // neighbouring ring's rather than straight in line.
                float a = (k + (ring & 1) * 0.5f) / n * MathF.Tau;
                // x is the depth away from the centre and z the width along the ring. The upper
                // bound of the whole-number range is exclusive, so the heights are 6, 12, 18 or
                // 24.
                var size = new Vector3(rng.Range(8f, 12f), 6f * rng.Range(1, 5), rng.Range(8f, 11f));
                var mesh = Primitives.Box(size, 1f / 12f);
                // roofs show the dark ledge colour instead of windows
                for (int v = 0; v < mesh.vertexCount; v++) if (mesh.normals[v].Y > 0.5f) mesh.uv[v] = new Vector2(0.01f, 0.995f);
                var pos = new Vector3(MathF.Cos(a) * r, size.Y / 2, MathF.Sin(a) * r);
                var o = Static($"Block{placed}", mesh, look.Facades[rng.Range(0, look.Facades.Length)], pos);
                // With the turn of -a the block's own x axis points straight out from the centre.
                // At a = 90° the block stands on the +z side and its x axis points along +z.
                o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
                scene.Add(o);
            }
        }
    }

    static void AddCrates(Scene scene, Look look)
    {
        // The points give the underside of each crate. The third starts at 1.2, the height of the
        // first two, so it rests on top of them.
        var spots = new (Vector3 at, float size, float turn)[]
        {
            (new(-7.5f, 0, -6.5f), 1.2f, 0.2f), (new(-6.2f, 0, -6.8f), 1.2f, -0.1f), (new(-6.9f, 1.2f, -6.6f), 1.2f, 0.5f),
            (new(7.8f, 0, -5.5f), 1.6f, 0.7f), (new(8.2f, 0, 6.5f), 1f, 0.1f), (new(-8.4f, 0, 5.6f), 1.4f, -0.4f),
        };
        int i = 0;
        foreach (var (at, size, turn) in spots)
        {
            // Mesh.Cube is centred on its origin, so the crate is lifted by half its size to stand
            // on the given point.
            var o = Static("Crate" + i++, Mesh.Cube, look.Crate, at + new Vector3(0, size / 2, 0));
            o.transform.localScale = new Vector3(size);
            o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            scene.Add(o);
        }
        // a pillar with a lamp
        foreach (var x in new[] { -10.5f, 10.5f })
        {
            // The pillar is 4 high and placed by its middle, so y = 2 puts its foot on the ground
            // and its top just under the lamp.
            scene.Add(Static("Pillar", Primitives.Cylinder(0.25f, 4f, 10), look.Metal, new Vector3(x, 2f, -10.5f)));
            var lampMat = new Material(new Color(1f, 0.95f, 0.8f), "Lamp");
            lampMat.SetTexture(Material.EmissionMap, ProceduralTextures.Solid(new Color(0.9f, 0.8f, 0.5f)));
            scene.Add(Static("Lamp", Primitives.Sphere(0.45f, 10, 6), lampMat, new Vector3(x, 4.2f, -10.5f)));
        }
    }

    /// <summary>A gate whose door slides open and shut on a ping-pong clip.</summary>
    static void AddDoor(Scene scene, Look look)
    {
        var gate = new SceneObject("Gate");
        gate.transform.position = new Vector3(0, 0, -11.5f);
        // The posts are 0.5 wide at ±2.6, which leaves an opening of 4.7, the width of the door.
        // Their tops are at 3.2, where the underside of the beam lies.
        foreach (var x in new[] { -2.6f, 2.6f })
        {
            var post = gate.AddChild("Post", new Vector3(x, 1.6f, 0));
            post.transform.localScale = new Vector3(0.5f, 3.2f, 0.6f);
            post.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = look.Metal; });
        }
        var beam = gate.AddChild("Beam", new Vector3(0, 3.35f, 0));
        beam.transform.localScale = new Vector3(5.7f, 0.3f, 0.6f);
        beam.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = look.Metal; });
        var door = gate.AddChild("Door", new Vector3(0, 1.6f, 0));
        door.transform.localScale = new Vector3(4.7f, 3.1f, 0.2f);
        door.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = look.Door; });
        // The clip finds its target by the child name "Door", so renaming that child means
        // changing it here too. The door stays shut until 0.6 s, slides 4.4 along x until 2.2 s
        // and stays open until 3 s. Ping-pong then plays this backwards, so the pauses double to
        // 1.2 s shut and 1.6 s open.
        var slide = new AnimationClip("Slide") { wrapMode = WrapMode.PingPong }
            .Position("Door", (0f, new Vector3(0, 1.6f, 0)), (0.6f, new Vector3(0, 1.6f, 0)), (2.2f, new Vector3(4.4f, 1.6f, 0)), (3f, new Vector3(4.4f, 1.6f, 0)));
        // Written with its full name because Animation is also the name of the namespace it lives
        // in.
        gate.Add<Ironshift.Engine.Animation.Animation>(a => a.clip = slide);
        scene.Add(gate);
    }

    /// <summary>An explosion every few seconds and a smoking barrel.</summary>
    static void AddEffects(Scene scene)
    {
        var blast = new SceneObject("Blast");
        blast.transform.position = new Vector3(-4.5f, 0.3f, 4f);
        // The sound and the particles have playOnAwake off, so that the Repeater added below sets
        // the time of the blast.
        blast.Add<AudioSource>(a => a.playOnAwake = false);
        blast.Add<ParticleSystem>(p =>
        {
            p.playOnAwake = false; p.additive = true; p.spreadAngle = 70f; p.speedMin = 3f; p.speedMax = 8f;
            p.lifetimeMin = 0.4f; p.lifetimeMax = 0.9f; p.sizeMin = 0.5f; p.sizeMax = 1.1f; p.endSize = 0.3f;
            p.gravity = 0.6f; p.drag = 1.2f; p.startColor = new Color(1f, 0.8f, 0.35f); p.endColor = new Color(0.9f, 0.2f, 0.05f, 0f);
            p.bursts.Add(new ParticleBurst(0f, 90)); p.duration = 0.5f;
        });
        var smoke = blast.AddChild("Smoke");
        // The smoke burst comes 0.05 s after the start, lives longer than the flash and grows as
        // it fades. It is not additive, so it can darken what is behind it.
        smoke.Add<ParticleSystem>(p =>
        {
            p.playOnAwake = false; p.spreadAngle = 40f; p.speedMin = 0.8f; p.speedMax = 2.2f; p.shapeRadius = 0.5f;
            p.lifetimeMin = 1.2f; p.lifetimeMax = 2.2f; p.sizeMin = 0.8f; p.sizeMax = 1.4f; p.endSize = 2.6f; p.drag = 0.6f;
            p.startColor = new Color(0.3f, 0.28f, 0.27f, 0.75f); p.endColor = new Color(0.55f, 0.55f, 0.56f, 0f);
            p.bursts.Add(new ParticleBurst(0.05f, 30)); p.duration = 0.5f;
        });
        // With the Repeater's first blast at 0.6 s, this gives blasts at 0.6, 4.1, 7.6 and so on.
        blast.Add<Repeater>(r => r.every = 3.5f);
        scene.Add(blast);

        // The cylinder is 1.1 high and placed by its middle, so y = 0.55 stands it on the ground
        // and its rim is 0.55 above its origin. The fire starts just over the rim, at 0.6.
        var barrel = Dynamic("Barrel", Primitives.Cylinder(0.45f, 1.1f, 12), new Material(new Color(0.7f, 0.2f, 0.15f), "Barrel"), new Vector3(6.2f, 0.55f, 4.2f));
        barrel.Add<BlobShadow>(s => s.radius = 0.8f);
        var fire = barrel.AddChild("Fire", new Vector3(0, 0.6f, 0));
        fire.Add<ParticleSystem>(p =>
        {
            // About 26 × 0.65 ≈ 17 flames are alive at a time. They loop without a break, unlike
            // the single bursts of the blast.
            p.loop = true; p.emissionRate = 26f; p.additive = true; p.spreadAngle = 12f; p.speedMin = 1f; p.speedMax = 2f;
            p.lifetimeMin = 0.5f; p.lifetimeMax = 0.8f; p.sizeMin = 0.3f; p.sizeMax = 0.5f; p.endSize = 0.2f; p.shapeRadius = 0.2f;
            p.startColor = new Color(1f, 0.75f, 0.3f); p.endColor = new Color(0.8f, 0.15f, 0.05f, 0f);
        });
        var fumes = barrel.AddChild("Fumes", new Vector3(0, 1.1f, 0));
        fumes.Add<ParticleSystem>(p =>
        {
            // Few particles with long lives: 6 a second for about 3 seconds keeps some 18 in the
            // air, and they swell to a thin cloud.
            p.loop = true; p.emissionRate = 6f; p.spreadAngle = 10f; p.speedMin = 0.8f; p.speedMax = 1.4f; p.shapeRadius = 0.2f;
            p.lifetimeMin = 2.5f; p.lifetimeMax = 3.5f; p.sizeMin = 0.5f; p.sizeMax = 0.8f; p.endSize = 3f;
            p.startColor = new Color(0.35f, 0.35f, 0.37f, 0.5f); p.endColor = new Color(0.6f, 0.62f, 0.66f, 0f);
        });
        scene.Add(barrel);
    }

    /// <summary>Thirty robots and twenty cars around the blocks, for the stress variant.</summary>
    static void AddCrowd(Scene scene, Look look)
    {
        var rng = new Rng(7);
        // These 26 come on top of the robots already made in BuildWith.
        for (int i = 0; i < 26; i++)
        {
            var c = new Color(rng.Range(0.3f, 0.9f), rng.Range(0.3f, 0.9f), rng.Range(0.3f, 0.9f));
            var r = RobotFigure.Build("Crowd" + i, look.Robot(c), new Color(0.4f, 1f, 1f));
            float radius = rng.Range(15f, 40f);
            // Even numbers go one way round and odd ones the other. The speed and phase are drawn
            // inside this callback, so moving them out or reordering them changes the later draws
            // from the same rng.
            r.Add<Patrol>(p => { p.center = Vector3.Zero; p.radius = radius; p.speed = rng.Range(1.2f, 4.5f) * (i % 2 == 0 ? 1 : -1); p.phase = rng.Range(0f, MathF.Tau); });
            // Gives 1.5, 2.5, 3.5 or 4.5 in turn, to vary the gaits; it is not taken from the
            // Patrol speed.
            r.GetComponent<Animator>()!.SetFloat("Speed", 1.5f + i % 4);
            scene.Add(r);
        }
        // 19 cars, which with the green one from BuildWith make twenty.
        for (int i = 0; i < 19; i++)
        {
            var paint = look.CarPaint(new Color(rng.Range(0.1f, 1f), rng.Range(0.1f, 1f), rng.Range(0.1f, 1f)));
            scene.Add(CarFigure.Build("Traffic" + i, paint, Vector3.Zero, rng.Range(16f, 44f), rng.Range(0.15f, 0.4f) * (i % 2 == 0 ? 1 : -1), rng.Range(0f, MathF.Tau)));
        }
    }

    /// <summary>
    /// Marks the renderer as static, so it suits things that stay put. AddBlocks and AddCrates
    /// still turn or scale the result, but do so before adding it to the scene; keep to that order.
    /// </summary>
    static SceneObject Static(string name, Mesh mesh, Material m, Vector3 pos)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.Add<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = m; r.isStatic = true; });
        return o;
    }

    /// <summary>
    /// As Static but without the static mark; used for the barrel, which carries a shadow and
    /// particle children.
    /// </summary>
    static SceneObject Dynamic(string name, Mesh mesh, Material m, Vector3 pos)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.Add<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = m; });
        return o;
    }
}

/// <summary>A low-poly robot of boxes, cylinders and spheres on a <see cref="CharacterRig"/>, drawn by one renderer.</summary>
public static class RobotFigure
{
    /// <summary>
    /// Limb and Joint measure 1 across, so the sizes passed to AddPart read as finished widths and
    /// heights.
    /// </summary>
    static readonly Mesh Limb = Primitives.Cylinder(0.5f, 1f, 8);
    static readonly Mesh Joint = Primitives.Sphere(0.5f, 8, 6);

    /// <summary>
    /// Builds a tree of empty joints, then hangs the visible parts on them: turning a joint carries
    /// its parts and child joints along. Positions are relative to the parent, so the head is at
    /// 1.0 + 0.12 + 0.78 = 1.9. The front is -Z, where the eyes, chest plate and toes sit.
    /// </summary>
    public static SceneObject Build(string name, Material skin, Color eyes)
    {
        var root = new SceneObject(name);
        var hips = root.AddChild("Hips", new Vector3(0, 1.0f, 0));
        var torso = hips.AddChild("Torso", new Vector3(0, 0.12f, 0));
        var head = torso.AddChild("Head", new Vector3(0, 0.78f, 0));
        var armL = torso.AddChild("ArmL", new Vector3(-0.5f, 0.62f, 0));
        var armR = torso.AddChild("ArmR", new Vector3(0.5f, 0.62f, 0));
        var legL = hips.AddChild("LegL", new Vector3(-0.2f, -0.05f, 0));
        var legR = hips.AddChild("LegR", new Vector3(0.2f, -0.05f, 0));

        var body = root.Add<SkinnedMeshRenderer>(r => r.sharedMaterial = skin);
        // Part colours are tints over the shared skin material, so one material serves the whole
        // robot.
        var dark = new Color(0.45f, 0.45f, 0.5f);
        var light = new Color(1.1f, 1.1f, 1.1f);
        body.AddPart(Mesh.Cube, hips.transform, new Vector3(0, 0, 0), new Vector3(0.55f, 0.22f, 0.32f), dark);
        body.AddPart(Mesh.Cube, torso.transform, new Vector3(0, 0.35f, 0), new Vector3(0.78f, 0.6f, 0.42f), light);
        body.AddPart(Mesh.Cube, torso.transform, new Vector3(0, 0.4f, -0.2f), new Vector3(0.5f, 0.34f, 0.1f), dark);
        body.AddPart(Mesh.Cube, head.transform, new Vector3(0, 0.1f, 0), new Vector3(0.36f, 0.3f, 0.34f), light);
        // Three times the eye colour goes past 1, for example 0.9 becomes 2.7, which makes the
        // eyes stand out from the shaded body.
        body.AddPart(Mesh.Cube, head.transform, new Vector3(0, 0.12f, -0.17f), new Vector3(0.28f, 0.08f, 0.04f), eyes * 3f);
        body.AddPart(Limb, head.transform, new Vector3(0.1f, 0.33f, 0), new Vector3(0.03f, 0.2f, 0.03f), dark);
        // side mirrors the small sideways offset, so both arms stand slightly away from the torso.
        foreach (var (arm, side) in new[] { (armL, -1f), (armR, 1f) })
        {
            body.AddPart(Joint, arm.transform, Vector3.Zero, new Vector3(0.26f), dark);
            body.AddPart(Limb, arm.transform, new Vector3(0.02f * side, -0.3f, 0), new Vector3(0.17f, 0.5f, 0.17f), light);
            body.AddPart(Mesh.Cube, arm.transform, new Vector3(0.02f * side, -0.62f, 0), new Vector3(0.2f, 0.2f, 0.22f), dark);
        }
        foreach (var leg in new[] { legL, legR })
        {
            // The leg joint is at height 0.95 and the foot reaches 0.96 below it, so the robot
            // stands on the ground. Changing the leg length means changing the hip height as well.
            body.AddPart(Limb, leg.transform, new Vector3(0, -0.45f, 0), new Vector3(0.22f, 0.85f, 0.22f), light);
            body.AddPart(Joint, leg.transform, new Vector3(0, -0.45f, 0), new Vector3(0.2f), dark);
            body.AddPart(Mesh.Cube, leg.transform, new Vector3(0, -0.9f, -0.06f), new Vector3(0.24f, 0.12f, 0.38f), dark);
        }
        root.Add<CharacterRig>(r =>
        {
            r.hips = hips.transform; r.torso = torso.transform; r.head = head.transform;
            r.leftArm = armL.transform; r.rightArm = armR.transform; r.leftLeg = legL.transform; r.rightLeg = legR.transform;
            // Must match the height of 1.0 given to Hips above.
            r.hipHeight = 1f;
        });
        root.Add<Animator>();
        root.Add<BlobShadow>(s => s.radius = 0.75f);
        return root;
    }
}

/// <summary>A boxy car with turning wheels that drives round a circle.</summary>
public static class CarFigure
{
    static readonly Mesh Wheel = Primitives.Cylinder(0.5f, 1f, 10);

    /// <summary>
    /// Assembles the car with its front towards -Z and leaves its placing to Circler, so center,
    /// radius and phase decide where it stands. angularSpeed is in radians a second, and a negative
    /// value drives the other way round.
    /// </summary>
    public static SceneObject Build(string name, Material paint, Vector3 center, float radius, float angularSpeed, float phase = 0f)
    {
        var car = new SceneObject(name);
        var body = car.AddChild("Body", new Vector3(0, 0.55f, 0));
        body.transform.localScale = new Vector3(1.8f, 0.55f, 3.8f);
        body.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = paint; });
        var cabin = car.AddChild("Cabin", new Vector3(0, 1.05f, 0.25f));
        cabin.transform.localScale = new Vector3(1.55f, 0.5f, 1.9f);
        var glass = new Material(new Color(0.25f, 0.32f, 0.4f), "Glass");
        cabin.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = glass; });
        var tyre = new Material(new Color(0.12f, 0.12f, 0.13f), "Tyre");
        var lights = new Material(new Color(1f, 1f, 0.9f), "Headlight");
        lights.SetTexture(Material.EmissionMap, ProceduralTextures.Solid(new Color(0.9f, 0.9f, 0.7f)));
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            // The front face of the body is at z = -1.9, so at -1.91 the thin lamps stick out a
            // little instead of lying inside it.
            var l = car.AddChild("Light", new Vector3(x, 0.6f, -1.91f));
            l.transform.localScale = new Vector3(0.35f, 0.16f, 0.04f);
            l.Add<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.sharedMaterial = lights; });
        }
        var wheels = new List<Transform>();
        foreach (var (x, z) in new[] { (-0.92f, -1.2f), (0.92f, -1.2f), (-0.92f, 1.25f), (0.92f, 1.25f) })
        {
            // Two nodes per wheel: the outer one is rolled by Circler, the inner one holds the
            // quarter turn that lays the cylinder's axis along x. On a single node, Circler's
            // write to localRotation would wipe out that quarter turn.
            var w = car.AddChild("Wheel", new Vector3(x, 0.36f, z));
            var spin = w.AddChild("Tyre");
            spin.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            // A diameter of 0.72 gives a radius of 0.36, the same as the hub height above and the
            // 0.36 in Circler; change the three together.
            spin.transform.localScale = new Vector3(0.72f, 0.3f, 0.72f);
            spin.Add<MeshRenderer>(r => { r.mesh = Wheel; r.sharedMaterial = tyre; });
            wheels.Add(w.transform);
        }
        car.Add<BlobShadow>(s => { s.radius = 2.3f; s.strength = 0.5f; });
        car.Add<Circler>(c => { c.center = center; c.radius = radius; c.angularSpeed = angularSpeed; c.angle = phase; c.wheels = wheels; });
        return car;
    }
}

/// <summary>Walks its object round a circle, facing the way it goes (negative speed: the other way round).</summary>
public sealed class Patrol : Behaviour
{
    public Vector3 center;
    public float radius = 5f, speed = 1.5f, phase;

    protected override void Update()
    {
        // Dividing by the radius turns units a second into radians a second, so the radius must
        // not be zero. The walker's 1.6 / 5.5 is about 0.29, a lap of some 22 seconds.
        phase += speed / radius * Time.deltaTime;
        var p = center + new Vector3(MathF.Cos(phase) * radius, 0, MathF.Sin(phase) * radius);
        // The derivative of the position on the circle, flipped for a negative speed so that the
        // figure faces the way it moves. A speed of zero would leave no direction to face.
        var tangent = new Vector3(-MathF.Sin(phase), 0, MathF.Cos(phase)) * MathF.Sign(speed);
        // Overwrites the whole position, so a starting point set on the object has no effect; use
        // center and phase.
        transform.position = p;
        transform.rotation = MathUtil.LookRotation(tangent, Vector3.UnitY);
    }
}

/// <summary>Drives a car round a circle and turns its wheels.</summary>
public sealed class Circler : Behaviour
{
    public Vector3 center;
    public float radius = 10f, angularSpeed = 0.3f, angle;
    public List<Transform> wheels = new();
    float roll;

    protected override void Update()
    {
        angle += angularSpeed * Time.deltaTime;
        transform.position = center + new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
        var tangent = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)) * MathF.Sign(angularSpeed);
        transform.rotation = MathUtil.LookRotation(tangent, Vector3.UnitY);
        // Distance covered divided by the wheel radius gives the roll without slipping: 0.35 × 12
        // / 0.36 is about 11.7 radians a second. The absolute value is right because the car
        // drives nose first in both directions.
        roll += MathF.Abs(angularSpeed) * radius / 0.36f * Time.deltaTime;
        // Negative, because the front is -Z: the top of the wheel has to move towards the front.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -roll);
        foreach (var w in wheels) w.localRotation = q;
    }
}

/// <summary>Circles the camera slowly round the plaza.</summary>
public sealed class OrbitCamera : Behaviour
{
    public Vector3 target;
    public float distance = 15f, height = 6f, degreesPerSecond = 4f, angle = 35f;

    protected override void LateUpdate()
    {
        // Kept in degrees and turned into radians below. At 4 degrees a second a full circle takes
        // 90 seconds.
        angle += degreesPerSecond * Time.deltaTime;
        float a = angle * MathUtil.Deg2Rad;
        // height is measured from the target, not from the ground: 1.6 + 4.8 puts the normal
        // camera at 6.4. An angle of 0 is on the +Z side.
        transform.position = target + new Vector3(MathF.Sin(a) * distance, height, MathF.Cos(a) * distance);
        transform.LookAt(target);
    }
}

/// <summary>Turns the sky: "_Rotation" of the skybox material at 2 per second of game time.</summary>
public sealed class SkyTurner : Behaviour
{
    /// <summary>
    /// Worked out from the total time instead of added up frame by frame, so the frame rate does
    /// not change the turn.
    /// </summary>
    protected override void Update() => runtime.Service<RenderSettings>().skybox.SetFloat(Material.Rotation, 2f * Time.time);
}

/// <summary>Plays its object's particle systems and an explosion sound every few seconds.</summary>
public sealed class Repeater : Behaviour
{
    public float every = 3f;
    float next = 0.6f;

    protected override void Update()
    {
        if (Time.time < next) return;
        // Adds to the planned time and not to the current one, so a late frame does not push back
        // the later blasts. After a long gap it fires once a frame until next has caught up.
        next += every;
        GetComponent<ParticleSystem>()?.Play();
        // A missing particle system or audio source is skipped, so the behaviour also works with
        // just one of them.
        GetComponent<AudioSource>()?.PlayOneShot(runtime.Service<AudioSystem>().Clip("explosion"));
    }
}

/// <summary>A robot that falls, dissolves from the top down through "_Height", and stands up again.</summary>
public sealed class DissolveLoop : Behaviour
{
    /// <summary>
    /// Seconds into the present round, from 0 to 7. It is counted here rather than read from
    /// Time.time, so each robot keeps its own round.
    /// </summary>
    float t;
    Material? mat;
    Animator? animator;

    protected override void Start()
    {
        // The renderer must be on this same object, where RobotFigure.Build puts it.
        mat = GetComponent<SkinnedMeshRenderer>()!.material;
        animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        t += Time.deltaTime;
        if (t > 7f) t = 0f;
        // Standing until 1.5 s, then dead until the round ends. When t goes back to 0 the flag
        // clears and the robot gets up.
        animator!.SetBool("Dead", t > 1.5f);
        // Cleared until 2.4 s, which gives the fall 0.9 s and also makes the robot whole again
        // after a round. Then the height sinks from 1.6 by 0.45 a second, to about -0.47 at 7 s,
        // below the ground, so the whole body has been passed.
        if (t < 2.4f) mat!.ClearHeight();
        else mat!.SetFloat(Material.Height, 1.6f - (t - 2.4f) * 0.45f);
    }
}
