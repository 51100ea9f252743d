/*
 * Builds the player's car as a tree of scene objects, nose towards -Z and origin on the ground.
 * BuildCar hangs the body, cabin, trim, lights and wheels on one root, then calls the three kit
 * builders, which add the police gear and two roof weapons switched off. CarParts holds the meshes
 * and fixed materials that cars share, so a change to one of those shows on every car using it.
 * Piece places a mesh as a scaled child object, while At gives the matrix for a part that is
 * merged into a larger mesh.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art.Player;

public static partial class PlayerLooks
{
    /// <summary>
    /// Sets the tyre and rim size, the height of the wheel centres and the radius given to
    /// CarWheelsDriver, so the tyres still touch the ground at y = 0 when it changes.
    /// </summary>
    public const float WheelRadius = 0.36f;

    /// <summary>The car's shapes and fixed materials, shared by every car (only the paint is per car).</summary>
    static class CarParts
    {
        /// <summary>The top edge of the shell from nose to tail (metres along, metres up).</summary>
        // declared first: the meshes below are built from it
        static readonly Vector2[] Profile =
        {
            new(-2.1f, 0.42f), new(-2.07f, 0.64f), new(-1.85f, 0.75f), new(-1.1f, 0.85f), new(-0.6f, 0.93f),
            new(1.22f, 0.98f), new(1.9f, 0.97f), new(2.1f, 0.9f),
        };

        /// <summary>
        /// Must stay above Body: static fields are set in the order they are written, and BuildBody
        /// reads this layout for the shell's size and texture mapping.
        /// </summary>
        public static readonly CarPaintLayout Layout = new();
        public static readonly Mesh Body = BuildBody();
        /// <summary>
        /// The values 0.93, -0.6 and 1.22 repeat heights and positions from Profile, so the glass
        /// meets the shell there; move them together.
        /// </summary>
        public static readonly Mesh Cabin = LookMeshes.Cabin(0.93f, -0.6f, 1.22f, 0.82f, 1.34f, -0.04f, 0.72f, 0.66f);
        public static readonly Mesh Trim = BuildTrim();
        /// <summary>
        /// One unit across and one unit long, so a piece's scale is directly its diameter and width
        /// in metres.
        /// </summary>
        public static readonly Mesh Tyre = Primitives.Cylinder(0.5f, 1f, 10);
        public static readonly Mesh Rim = BuildRim();
        public static readonly Mesh Cube = Primitives.Box(Vector3.One);
        public static readonly Mesh Rod = Primitives.Cylinder(0.5f, 1f, 8);

        public static readonly Material Glass = new(new Color(0.55f, 0.62f, 0.72f), "CarGlass") { mainTexture = GlassTexture() };
        public static readonly Material Rubber = new(new Color(0.16f, 0.16f, 0.17f), "CarTrim") { mainTexture = ProceduralTextures.Noise(32, new Color(0.8f, 0.8f, 0.8f), Color.White, 4, 2, seed: 41, name: "CarRubber") };
        /// <summary>
        /// Plain white, because the silver and dark parts of the rim get their colours from the
        /// mesh itself.
        /// </summary>
        public static readonly Material Wheel = new(Color.White, "CarRim") { mainTexture = ProceduralTextures.Solid(Color.White, "White") };
        public static readonly Material Gun = new(new Color(0.75f, 0.77f, 0.8f), "CarGun") { mainTexture = MetalTexture };
        public static readonly Material Head = Glowing(new Color(1f, 1f, 0.95f), ProceduralTextures.Solid(new Color(0.95f, 0.92f, 0.78f), "HeadlightGlow"), "Headlight");
        public static readonly Material Tail = Glowing(new Color(0.7f, 0.08f, 0.06f), ProceduralTextures.Solid(new Color(0.85f, 0.06f, 0.04f), "TaillightGlow"), "Taillight");
        public static readonly Material Warning = new(new Color(0.95f, 0.78f, 0.1f), "Warning") { mainTexture = ProceduralTextures.Stripes(32, 4, Color.White, new Color(0.1f, 0.1f, 0.1f)) };

        static Mesh BuildBody()
        {
            var b = new MeshBuilder();
            LookMeshes.AddShell(b, Profile, Layout.floorY, Layout.halfWidth, Layout);
            // the roof over the glass, on the top band where the roof falls
            var roofRect = new UvRect(0.12f, 0.5f + 0.25f * 0.49f, 0.88f, 0.5f + 0.25f * 0.67f);
            // The slab's top is at 1.355 + 0.025 = 1.38, the height at which the light bar and
            // both weapons are mounted.
            b.Add(LookMeshes.InRect(Primitives.Box(Vector3.One), roofRect, "Roof"), At(new(0, 1.355f, 0.34f), new(1.38f, 0.05f, 0.82f)), Color.White);
            // a rear wing on two struts, and the door mirrors, all in plain paint
            var plain = new UvRect(0.05f, 0.74f, 0.18f, 0.745f);
            var plainBox = LookMeshes.InRect(Primitives.Box(Vector3.One), plain, "Plain");
            // The tilt of -0.12 radians lifts the rear edge of the wing about 0.036 above its
            // front edge; the brake light in BuildCar uses the same angle to lie flush.
            b.Add(plainBox, At(new(0, 1.17f, 1.93f), new(1.72f, 0.045f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f)), Color.White);
            // Each strut runs from 0.96 to 1.16, so it sinks a little into the tail deck below and
            // the wing above and leaves no gap.
            b.Add(plainBox, At(new(0.42f, 1.06f, 1.96f), new(0.05f, 0.2f, 0.14f)), Color.White);
            b.Add(plainBox, At(new(-0.42f, 1.06f, 1.96f), new(0.05f, 0.2f, 0.14f)), Color.White);
            b.Add(plainBox, At(new(0.93f, 1.0f, -0.5f), new(0.12f, 0.08f, 0.14f)), Color.White);
            b.Add(plainBox, At(new(-0.93f, 1.0f, -0.5f), new(0.12f, 0.08f, 0.14f)), Color.White);
            return b.ToMesh("CarBody");
        }

        /// <summary>Bumpers, splitter, diffuser and mirror stalks in dark plastic, as one mesh.</summary>
        static Mesh BuildTrim()
        {
            var b = new MeshBuilder();
            var box = Primitives.Box(Vector3.One);
            b.Add(box, At(new(0, 0.4f, -2.12f), new(1.84f, 0.16f, 0.18f)), Color.White);
            b.Add(box, At(new(0, 0.31f, -2.02f), new(1.7f, 0.04f, 0.34f)), Color.White);
            b.Add(box, At(new(0, 0.42f, 2.12f), new(1.84f, 0.18f, 0.18f)), Color.White);
            b.Add(box, At(new(0, 0.3f, 1.95f), new(1.3f, 0.06f, 0.34f)), Color.White);
            // The pipes share the trim's one dark material, so only their mesh colour, brighter
            // than white, sets them apart. The quarter turn lays their 0.12 length along Z, ending
            // at 2.24, which is 0.03 behind the bumper's rear face at 2.21.
            foreach (var x in new[] { -0.3f, 0.3f })
                b.Add(Primitives.Cylinder(0.5f, 1f, 8), At(new(x, 0.33f, 2.18f), new(0.1f, 0.12f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)), new Color(1.6f, 1.6f, 1.6f));
            return b.ToMesh("CarTrim");
        }

        /// <summary>A silver rim with five dark spokes, on the +X face of a wheel.</summary>
        static Mesh BuildRim()
        {
            // X is in metres here but Y and Z are in wheel diameters, because BuildCar scales the
            // rim by (1, WheelRadius * 2, WheelRadius * 2). The disc's outer face at x = 0.135
            // therefore lies just outside the tyre's side at 0.13.
            var b = new MeshBuilder();
            var disc = Primitives.Cylinder(0.5f, 1f, 10);
            var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            b.Add(disc, At(new(0.125f, 0, 0), new(0.66f, 0.02f, 0.66f), side), new Color(0.82f, 0.84f, 0.88f));
            var box = Primitives.Box(Vector3.One);
            for (int i = 0; i < 5; i++)
            {
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.Tau / 5);
                // The spoke is moved out by half its length before it is turned, so its inner end
                // stays on the axle and the five fan out 72 degrees apart. At can't do this, as it
                // turns before it moves.
                b.Add(box, Matrix4x4.CreateScale(0.03f, 0.3f, 0.07f) * Matrix4x4.CreateTranslation(0.14f, 0.15f, 0) * Matrix4x4.CreateFromQuaternion(turn), new Color(0.3f, 0.31f, 0.34f));
            }
            return b.ToMesh("CarRim");
        }

        static Texture2D GlassTexture()
        {
            var t = new Texture2D(64, 64, "CarGlass");
            var p = new Painter(t);
            p.Each(0, 0, 64, 64, (u, v, _) =>
            {
                // Lights a slanted band wherever the repeating value lies between 0.22 and 0.38.
                // Along the top edge (v = 0) that is u from 0.10 to 0.17, and again from 0.55 to
                // 0.63; lower down the bands shift left.
                float streak = MathF.Abs(((u + v * 0.6f) * 2.2f) % 1f - 0.3f) < 0.08f ? 0.25f : 0f;
                // Falls from 0.87 at the top to 0.42 at the bottom before the streak. The
                // brightest case, 1.12, gives a blue of 0.57, so no channel passes 1.
                float k = 0.42f + 0.45f * (1 - v) + streak;
                return new Color(0.22f * k + 0.06f, 0.3f * k + 0.07f, 0.42f * k + 0.1f);
            });
            return t;
        }
    }

    /// <summary>
    /// Scales first, then turns, then moves, so size is measured along the part's own axes and the
    /// turn is about its own centre.
    /// </summary>
    static Matrix4x4 At(Vector3 position, Vector3 size, Quaternion? turn = null) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Made on the first read of PlainPaint and then reused, so cars in plain paint share one
    /// texture.
    /// </summary>
    static Texture2D? plainPaint;
    /// <summary>The car's paint when the game sets only a colour: near white with its arches, sills and twin stripes.</summary>
    public static Texture2D PlainPaint => plainPaint ??= CarPaintArt.Plain();

    public static SceneObject BuildCar()
    {
        var car = new SceneObject("Car");

        var body = car.AddChild("Body");
        // The paint material is new for each car, so a colour or texture set on it leaves other
        // cars alone.
        body.Add<MeshRenderer>(r => { r.mesh = CarParts.Body; r.sharedMaterial = new Material(Color.White, "CarPaint") { mainTexture = PlainPaint }; });
        Piece(car, "Cabin", CarParts.Cabin, CarParts.Glass, Vector3.Zero, Vector3.One);
        Piece(car, "Trim", CarParts.Trim, CarParts.Rubber, Vector3.Zero, Vector3.One);

        // lights
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            // The tilt of 0.42 radians, about 24 degrees, follows the nose, which rises 0.11 over
            // 0.22 between two points of Profile. The lamp stands slightly above that slope.
            Piece(car, "Headlight", CarParts.Cube, CarParts.Head, new(x, 0.665f, -1.99f), new(0.42f, 0.075f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.42f));
            Piece(car, "Taillight", CarParts.Cube, CarParts.Tail, new(x, 0.8f, 2.1f), new(0.46f, 0.08f, 0.04f));
        }
        Piece(car, "BrakeLight", CarParts.Cube, CarParts.Tail, new(0, 1.205f, 2.05f), new(0.5f, 0.025f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));

        // wheels: a steering pivot, a spinning hub, the tyre and the rim facing out
        var wheels = car.Add<CarWheelsDriver>(w => w.wheelRadius = WheelRadius);
        foreach (var (name, x, z) in new[] { ("WheelFL", -0.8f, -1.3f), ("WheelFR", 0.8f, -1.3f), ("WheelRL", -0.8f, 1.3f), ("WheelRR", 0.8f, 1.3f) })
        {
            // Steering turns the pivot and rolling turns the hub inside it. Keeping them as two
            // objects stops one rotation from overwriting or tilting the other.
            var pivot = car.AddChild(name, new Vector3(x, WheelRadius, z));
            var spin = pivot.AddChild("Spin");
            // The cylinder stands along Y, so its Y size of 0.26 becomes the tyre's width once the
            // quarter turn lays it along X.
            Piece(spin, "Tyre", CarParts.Tyre, CarParts.Rubber, Vector3.Zero, new(WheelRadius * 2, 0.26f, WheelRadius * 2), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            // The rim is modelled on the +X face, so the left wheels (x < 0) need a half turn to
            // show it on the outside.
            Piece(spin, "Rim", CarParts.Rim, CarParts.Wheel, Vector3.Zero, new(1, WheelRadius * 2, WheelRadius * 2), x < 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : null);
            // Only the two front wheels, at negative z, steer; the spinner list below takes all
            // four.
            if (z < 0) wheels.steeringPivots.Add(pivot.transform);
            wheels.spinners.Add(spin.transform);
        }

        BuildPolice(car);
        BuildCarMachineGun(car);
        BuildRocketLauncher(car);

        // Two round shadows cover the long body: centred at -1.15 and 1.15 with radius 1.45, they
        // reach 2.6 each way and overlap in the middle.
        foreach (var z in new[] { -1.15f, 1.15f })
            car.AddChild("Shadow", new Vector3(0, 0, z)).Add<BlobShadow>(s => { s.radius = 1.45f; s.strength = 0.42f; });
        return car;
    }

    /// <summary>
    /// The size goes on the new object's own scale and would stretch anything hung below it, which
    /// is why groups such as the wheel hubs and gun mounts are plain unscaled children. Without a
    /// turn the rotation is left as it was.
    /// </summary>
    static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at, Vector3 size, Quaternion? turn = null)
    {
        var o = parent.AddChild(name, at);
        o.transform.localScale = size;
        if (turn is Quaternion q) o.transform.localRotation = q;
        o.Add<MeshRenderer>(r => { r.mesh = mesh; r.sharedMaterial = material; });
        return o;
    }

    /// <summary>The police kit: a roof light bar whose red and blue halves take turns, and a push bar on the nose.</summary>
    static void BuildPolice(SceneObject car)
    {
        var police = car.AddChild("Police");
        var bar = police.AddChild("LightBar", new Vector3(0, 1.38f, 0.06f));
        Piece(bar, "Base", CarParts.Cube, CarParts.Rubber, new(0, 0.035f, 0), new(1.16f, 0.07f, 0.24f));
        // The red and blue lamps get materials of their own per car, so changing them on one car
        // doesn't change another's.
        var red = Piece(bar, "Red", CarParts.Cube, new Material(new Color(1f, 0.25f, 0.2f), "PoliceRed") { mainTexture = WhiteTexture }, new(-0.3f, 0.12f, 0), new(0.5f, 0.1f, 0.2f));
        var blue = Piece(bar, "Blue", CarParts.Cube, new Material(new Color(0.25f, 0.4f, 1f), "PoliceBlue") { mainTexture = WhiteTexture }, new(0.3f, 0.12f, 0), new(0.5f, 0.1f, 0.2f));
        Piece(bar, "Middle", CarParts.Cube, CarParts.Head, new(0, 0.11f, 0), new(0.1f, 0.08f, 0.16f));
        foreach (var x in new[] { -0.45f, 0.45f })
            Piece(police, "PushBarPost", CarParts.Cube, CarParts.Rubber, new(x, 0.52f, -2.27f), new(0.07f, 0.42f, 0.07f));
        Piece(police, "PushBar", CarParts.Cube, CarParts.Rubber, new(0, 0.68f, -2.27f), new(1.02f, 0.07f, 0.07f));
        Piece(police, "PushBarLow", CarParts.Cube, CarParts.Rubber, new(0, 0.46f, -2.27f), new(1.02f, 0.07f, 0.07f));
        police.Add<PoliceLights>(l => { l.red = red.GetComponent<MeshRenderer>(); l.blue = blue.GetComponent<MeshRenderer>(); });
        // Hidden only after its parts are built; switching this one object on shows the light bar
        // and push bar together.
        police.SetActive(false);
    }

    /// <summary>Twin machine guns on a post at the back of the roof, with a muzzle at the barrels' tips.</summary>
    static void BuildCarMachineGun(SceneObject car)
    {
        // Uses the same GunName as the robot's arm gun, so one name serves for both forms.
        var gun = car.AddChild(GunName, new Vector3(0, 1.38f, 0.5f));
        Piece(gun, "Post", CarParts.Rod, CarParts.Gun, new(0, 0.08f, 0), new(0.12f, 0.16f, 0.12f));
        Piece(gun, "Receiver", CarParts.Cube, CarParts.Gun, new(0, 0.23f, 0.05f), new(0.22f, 0.16f, 0.48f));
        Piece(gun, "Ammo", CarParts.Cube, CarParts.Warning, new(0.17f, 0.2f, 0.1f), new(0.12f, 0.12f, 0.22f));
        foreach (var x in new[] { -0.055f, 0.055f })
            Piece(gun, "Barrel", CarParts.Rod, CarParts.Gun, new(x, 0.25f, -0.42f), new(0.05f, 0.5f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        // One muzzle serves both barrels: it sits midway between them, 0.01 ahead of their tips at
        // -0.42 - 0.25 = -0.67.
        gun.AddChild("Muzzle", new Vector3(0, 0.25f, -0.68f));
        gun.SetActive(false);
    }

    /// <summary>A four-tube rocket pod on a post at the back of the roof, with a muzzle at the tubes' mouths.</summary>
    static void BuildRocketLauncher(SceneObject car)
    {
        // Mounted at the same point as the machine gun, so the two would run through each other if
        // both were shown.
        var pod = car.AddChild(RocketLauncherName, new Vector3(0, 1.38f, 0.5f));
        Piece(pod, "Post", CarParts.Rod, CarParts.Gun, new(0, 0.08f, 0), new(0.12f, 0.16f, 0.12f));
        Piece(pod, "Pod", CarParts.Cube, CarParts.Gun, new(0, 0.3f, 0), new(0.5f, 0.3f, 0.62f));
        Piece(pod, "Band", CarParts.Cube, CarParts.Warning, new(0, 0.3f, 0.12f), new(0.52f, 0.32f, 0.08f));
        foreach (var (x, y) in new[] { (-0.12f, 0.37f), (0.12f, 0.37f), (-0.12f, 0.23f), (0.12f, 0.23f) })
        {
            // Pod, tube and warhead faces lie at -0.31, -0.325 and -0.335, each a little ahead of
            // the last so they don't flicker; the muzzle follows at -0.34.
            Piece(pod, "Tube", CarParts.Cube, CarParts.Rubber, new(x, y, -0.31f), new(0.12f, 0.1f, 0.03f));
            Piece(pod, "Warhead", CarParts.Cube, CarParts.Tail, new(x, y, -0.32f), new(0.06f, 0.05f, 0.03f));
        }
        pod.AddChild("Muzzle", new Vector3(0, 0.3f, -0.34f));
        pod.SetActive(false);
    }
}
