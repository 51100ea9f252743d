using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Game.Art.Player;

namespace Ironshift.Game.Art;

/// <summary>
/// The traffic's looks: three car models (a saloon, a hatchback and a van), each of two shared meshes —
/// the painted body and the trim (glass, bumpers, grille and headlights) — and, shared by every model,
/// one wheel and one pair of tail lights, with a few shared materials. Every car draws with the same
/// meshes and textures as the others of its model, so the renderer puts all of them in one instanced
/// call per mesh whatever the number of cars. What differs per car rides in the instance colour: the
/// paint, and the tail lights' brightness (dim, braking or out); only a wreck's trim, its headlights
/// out, takes a glow texture of its own.
/// </summary>
public static class TrafficCarArt
{
    public enum Model { Saloon, Hatchback, Van }

    public static readonly Model[] Models = { Model.Saloon, Model.Hatchback, Model.Van };

    /// <summary>Paint colours the traffic is sprayed in.</summary>
    public static readonly Color[] Paints =
    {
        new(0.78f, 0.1f, 0.09f), new(0.12f, 0.28f, 0.62f), new(0.92f, 0.92f, 0.9f), new(0.16f, 0.17f, 0.19f),
        new(0.95f, 0.72f, 0.12f), new(0.2f, 0.46f, 0.3f), new(0.62f, 0.64f, 0.67f), new(0.42f, 0.2f, 0.46f),
        new(0.9f, 0.45f, 0.12f), new(0.5f, 0.7f, 0.86f),
    };

    /// <summary>What the gameplay needs to know of a model: its solid box and where its wheels sit.</summary>
    public sealed record Shape(Model Model, Vector3 Size, float WheelRadius, float WheelBase, float Track, float Length);

    public static Shape ShapeOf(Model m) => m switch
    {
        Model.Saloon => new(m, new Vector3(1.84f, 1.42f, 4.5f), 0.33f, 1.42f, 0.8f, 4.5f),
        Model.Hatchback => new(m, new Vector3(1.76f, 1.48f, 3.9f), 0.31f, 1.2f, 0.77f, 3.9f),
        _ => new(m, new Vector3(2.0f, 2.05f, 4.9f), 0.36f, 1.6f, 0.86f, 4.9f),
    };

    // ------------------------------------------------------------------ the trim atlas

    // The trim texture is split 2 × 2: glass (top left), black plastic (top right), headlight lens
    // (bottom left); the bottom right is spare. Its glow textures use the same squares.
    static readonly UvRect GlassRect = UvRect.Quarter(0, 0).Inset(0.2f);
    static readonly UvRect PlasticRect = UvRect.Quarter(1, 0).Inset(0.2f);
    static readonly UvRect HeadRect = UvRect.Quarter(0, 1).Inset(0.2f);

    static Texture2D Quads(string name, Color glass, Color plastic, Color head, Color tail)
    {
        var t = new Texture2D(16, 16, name);
        t.FillRect(0, 0, 8, 8, glass.ToColor32());
        t.FillRect(8, 0, 8, 8, plastic.ToColor32());
        t.FillRect(0, 8, 8, 8, head.ToColor32());
        t.FillRect(8, 8, 8, 8, tail.ToColor32());
        t.Apply();
        return t;
    }

    static Texture2D? trimTex, glowLit, glowOff, paintTex, wheelTex;

    static Texture2D TrimTexture => trimTex ??= Quads("TrafficTrim", new Color(0.2f, 0.27f, 0.36f), new Color(0.1f, 0.1f, 0.11f), new Color(0.9f, 0.9f, 0.85f), new Color(0.45f, 0.05f, 0.04f));
    /// <summary>Headlights on.</summary>
    public static Texture2D GlowLit => glowLit ??= Quads("TrafficGlowLit", Color.Black, Color.Black, new Color(1f, 0.96f, 0.82f), Color.Black);
    /// <summary>A wreck: every light out.</summary>
    public static Texture2D GlowOff => glowOff ??= Quads("TrafficGlowOff", Color.Black, Color.Black, Color.Black, Color.Black);

    /// <summary>Near white with a faint sheen, so that the paint colour shows true.</summary>
    static Texture2D PaintTexture => paintTex ??= ProceduralTextures.Noise(32, new Color(0.86f, 0.86f, 0.87f), Color.White, 4, 2, seed: 57, name: "TrafficPaint");
    static Texture2D WheelTexture => wheelTex ??= ProceduralTextures.Solid(Color.White, "TrafficWheel");

    static Material? trimMaterial, wheelMaterial, tailMaterial;

    /// <summary>Tail-light colours: driving, braking (bright beyond white, so it shines whatever the light), and out.</summary>
    /// <summary>The trim of a wreck: glass and lenses blackened by the fire.</summary>
    public static readonly Color Soot = new(0.22f, 0.2f, 0.19f);

    public static readonly Color TailDriving = new(0.62f, 0.06f, 0.04f), TailBraking = new(3.4f, 0.32f, 0.16f), TailOut = new(0.06f, 0.05f, 0.05f);
    static readonly Dictionary<int, Material> paintMaterials = new();

    /// <summary>The trim's shared material (each car takes its own copy only to switch its glow).</summary>
    public static Material TrimMaterial => trimMaterial ??= new Material(Color.White, "TrafficTrim") { mainTexture = TrimTexture }.WithGlow(GlowLit);
    public static Material WheelMaterial => wheelMaterial ??= new Material(Color.White, "TrafficWheel") { mainTexture = WheelTexture };
    /// <summary>The tail lights' shared material (each car takes its own copy only to change the colour).</summary>
    public static Material TailMaterial => tailMaterial ??= new Material(TailDriving, "TrafficTail") { mainTexture = WheelTexture };

    /// <summary>The shared paint material of one of <see cref="Paints"/>.</summary>
    public static Material PaintMaterial(int paint)
    {
        paint = ((paint % Paints.Length) + Paints.Length) % Paints.Length;
        if (!paintMaterials.TryGetValue(paint, out var m))
            paintMaterials[paint] = m = new Material(Paints[paint], "TrafficPaint" + paint) { mainTexture = PaintTexture };
        return m;
    }

    static Material WithGlow(this Material m, Texture2D glow) { m.SetTexture(Material.EmissionMap, glow); return m; }

    // ------------------------------------------------------------------ meshes

    sealed record Meshes(Mesh Body, Mesh Trim);
    static readonly Dictionary<Model, Meshes> meshes = new();

    static Meshes MeshesOf(Model m)
    {
        if (!meshes.TryGetValue(m, out var x)) meshes[m] = x = Build(ShapeOf(m));
        return x;
    }

    public static Mesh BodyMesh(Model m) => MeshesOf(m).Body;
    public static Mesh TrimMesh(Model m) => MeshesOf(m).Trim;

    static Mesh? wheelMesh, tailMesh;

    /// <summary>
    /// One wheel for every model, 1 m across with its axle along x: an eight-sided dark tyre, a silver hub
    /// on both faces and a dark bar across it so that the turning shows. Only faces that can be seen are
    /// built (the hub's rim and the bar's edges would sit inside the tyre or stand out by a few
    /// millimetres): 44 triangles, where a solid tyre, hub and bar make 76, and a street has dozens of wheels.
    /// </summary>
    public static Mesh WheelMesh => wheelMesh ??= BuildWheel();

    /// <summary>A pair of tail lights for every model: two lenses at x = ±0.5 of a unit box, scaled to the car.</summary>
    public static Mesh TailMesh => tailMesh ??= BuildTail();

    static Mesh BuildWheel()
    {
        const int sides = 8;
        var wheel = new MeshBuilder();
        var tyre = new Color(0.13f, 0.13f, 0.14f).ToColor32();
        var hub = new Color(0.72f, 0.74f, 0.78f).ToColor32();
        var bar = new Color(0.3f, 0.31f, 0.33f).ToColor32();
        // the tread: a ring of quads with smooth normals
        for (int s = 0; s <= sides; s++)
        {
            var (y, z) = Around(s, sides);
            var n = new Vector3(0, y, z);
            wheel.Vertex(new(-0.11f, y * 0.5f, z * 0.5f), n, Vector2.Zero, tyre);
            wheel.Vertex(new(0.11f, y * 0.5f, z * 0.5f), n, Vector2.Zero, tyre);
        }
        for (int s = 0; s < sides; s++) { int a = s * 2; wheel.Quad(a, a + 2, a + 3, a + 1); }
        foreach (float side in new[] { -1f, 1f })
        {
            Disc(wheel, side * 0.11f, side, 0.5f, sides, tyre);
            Disc(wheel, side * 0.118f, side, 0.28f, sides, hub);
            // the bar across the hub, just proud of it
            var n = new Vector3(side, 0, 0);
            float x = side * 0.122f;
            int i0 = wheel.Vertex(new(x, -0.045f, side * 0.25f), n, Vector2.Zero, bar);
            wheel.Vertex(new(x, -0.045f, -side * 0.25f), n, Vector2.Zero, bar);
            wheel.Vertex(new(x, 0.045f, -side * 0.25f), n, Vector2.Zero, bar);
            wheel.Vertex(new(x, 0.045f, side * 0.25f), n, Vector2.Zero, bar);
            wheel.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        }
        return wheel.ToMesh("TrafficWheel");
    }

    /// <summary>Corner <paramref name="s"/> of a regular polygon around the x axis, as (y, z) on the unit circle.</summary>
    static (float y, float z) Around(int s, int sides)
    {
        float th = s / (float)sides * MathF.Tau;
        return (MathF.Cos(th), MathF.Sin(th));
    }

    /// <summary>A flat polygon across the x axis at <paramref name="x"/>, facing along <paramref name="facing"/> (±1): a fan of sides − 2 triangles.</summary>
    static void Disc(MeshBuilder b, float x, float facing, float radius, int sides, Color32 c)
    {
        var n = new Vector3(facing, 0, 0);
        int i0 = b.VertexCount;
        for (int s = 0; s < sides; s++)
        {
            var (y, z) = Around(s, sides);
            b.Vertex(new(x, y * radius, z * radius), n, Vector2.Zero, c);
        }
        for (int s = 1; s < sides - 1; s++)
            if (facing > 0) b.Triangle(i0, i0 + s, i0 + s + 1);
            else b.Triangle(i0, i0 + s + 1, i0 + s);
    }

    static Mesh BuildTail()
    {
        var b = new MeshBuilder();
        foreach (var x in new[] { -0.5f, 0.5f }) b.Add(UnitBox, At(new(x, 0, 0), new(0.2f, 1f, 1f)), Color.White);
        return b.ToMesh("TrafficTailLights");
    }

    static Matrix4x4 At(Vector3 centre, Vector3 size, Quaternion? turn = null) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre);

    static readonly Mesh UnitBox = Primitives.Box(Vector3.One);

    static Meshes Build(Shape s)
    {
        // the car's nose points along −Z; its origin is on the ground under the middle
        float hl = s.Length / 2f, hw = s.Size.X / 2f;
        var body = new MeshBuilder();
        var trim = new MeshBuilder();
        var paint = LookMeshes.InRect(UnitBox, UvRect.Whole, "Paint");
        var glass = LookMeshes.InRect(UnitBox, GlassRect, "Glass");
        var plastic = LookMeshes.InRect(UnitBox, PlasticRect, "Plastic");
        var head = LookMeshes.InRect(UnitBox, HeadRect, "Head");
        float r = s.WheelRadius;
        float floor = r * 0.95f;

        var layout = new CarPaintLayout { zFront = -hl, zBack = hl, floorY = floor, halfWidth = hw };
        if (s.Model == Model.Van)
        {
            // a tall box on a shell with a short sloping nose
            float top = s.Size.Y;
            LookMeshes.AddShell(body, new Vector2[] { new(-hl, floor + 0.12f), new(-hl + 0.03f, 0.8f), new(-hl + 0.25f, 1.0f), new(-hl + 0.8f, 1.1f), new(hl, 1.12f), new(hl, floor + 0.12f) }, floor, hw, layout);
            body.Add(paint, At(new(0, (1.1f + top) / 2, 0.45f), new(s.Size.X - 0.04f, top - 1.1f, s.Length - 0.9f)), Color.White);
            // windscreen and side windows of the cab, a long window down each side and one at the back
            trim.Add(LookMeshes.InRect(LookMeshes.Cabin(1.1f, -hl + 0.8f, -hl + 1.95f, hw - 0.04f, top - 0.12f, -hl + 1.2f, -hl + 1.95f, hw - 0.06f), GlassRect, "VanCab"), Matrix4x4.Identity, Color.White);
            foreach (var x in new[] { -1f, 1f })
                trim.Add(glass, At(new(x * (hw - 0.005f), 1.55f, 0.9f), new(0.03f, 0.42f, 2.3f)), Color.White);
            trim.Add(glass, At(new(0, 1.55f, hl - 0.005f), new(s.Size.X - 0.5f, 0.45f, 0.03f)), Color.White);
            // on the roof: two rails on feet along the sides, joined by two cross bars, and a vent
            float railFront = -hl + 1.05f, railBack = hl - 0.15f, railX = hw - 0.16f, railY = top + 0.08f;
            foreach (var x in new[] { -1f, 1f })
            {
                trim.Add(plastic, At(new(x * railX, railY, (railFront + railBack) / 2), new(0.05f, 0.05f, railBack - railFront)), Color.White);
                foreach (var z in new[] { railFront + 0.08f, railBack - 0.08f })
                    trim.Add(plastic, At(new(x * railX, top + 0.03f, z), new(0.07f, 0.06f, 0.12f)), Color.White);
            }
            foreach (var z in new[] { railFront + 0.9f, railBack - 0.7f })
                trim.Add(plastic, At(new(0, railY + 0.01f, z), new(railX * 2f, 0.035f, 0.06f)), Color.White);
            trim.Add(plastic, At(new(0, top + 0.05f, 0.2f), new(0.55f, 0.1f, 0.5f)), Color.White);
        }
        else
        {
            // the shell: a bonnet falling to the nose, the waist under the glass, a boot (or the hatch); the roof over the glass
            bool hatch = s.Model == Model.Hatchback;
            float roof = s.Size.Y, waist = 0.9f;
            var profile = hatch
                ? new Vector2[] { new(-hl, floor + 0.12f), new(-hl + 0.03f, 0.66f), new(-hl + 0.2f, 0.78f), new(-hl + 0.95f, 0.88f), new(-0.55f, waist), new(hl - 0.1f, waist + 0.02f), new(hl, 0.75f), new(hl, floor + 0.12f) }
                : new Vector2[] { new(-hl, floor + 0.12f), new(-hl + 0.03f, 0.64f), new(-hl + 0.22f, 0.77f), new(-hl + 1.05f, 0.86f), new(-0.75f, waist), new(1.3f, waist + 0.01f), new(hl - 0.25f, 0.88f), new(hl - 0.03f, 0.78f), new(hl, floor + 0.12f) };
            LookMeshes.AddShell(body, profile, floor, hw, layout);
            float cabinFront = hatch ? -0.55f : -0.75f, cabinBack = hatch ? hl - 0.12f : 1.3f;
            float roofFront = hatch ? 0.0f : -0.15f, roofBack = hatch ? hl - 0.3f : 0.95f;
            trim.Add(LookMeshes.InRect(LookMeshes.Cabin(waist, cabinFront, cabinBack, hw - 0.1f, roof - 0.06f, roofFront, roofBack, hw - 0.2f), GlassRect, "Cabin"), Matrix4x4.Identity, Color.White);
            body.Add(paint, At(new(0, roof - 0.03f, (roofFront + roofBack) / 2), new(s.Size.X - 0.38f, 0.07f, roofBack - roofFront + 0.06f)), Color.White);
            // what the roof shows from above: a glass sunroof in a dark frame, and on the saloon an
            // aerial fin at the back, on the hatchback a spoiler over the tailgate
            float roofMid = (roofFront + roofBack) / 2 - 0.08f, roofLen = roofBack - roofFront;
            trim.Add(plastic, At(new(0, roof + 0.008f, roofMid), new(s.Size.X * 0.46f, 0.02f, roofLen * 0.5f)), Color.White);
            trim.Add(glass, At(new(0, roof + 0.015f, roofMid), new(s.Size.X * 0.4f, 0.02f, roofLen * 0.42f)), Color.White);
            if (hatch)
                body.Add(paint, At(new(0, roof + 0.02f, roofBack + 0.12f), new(s.Size.X - 0.44f, 0.05f, 0.26f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f)), Color.White);
            else
                trim.Add(plastic, At(new(0, roof + 0.05f, roofBack - 0.05f), new(0.05f, 0.09f, 0.2f)), Color.White);
        }

        // bumpers, grille, sills, the lenses: dark plastic and light
        float bumperY = floor + 0.12f;
        trim.Add(plastic, At(new(0, bumperY, -hl - 0.03f), new(s.Size.X + 0.02f, 0.2f, 0.12f)), Color.White);
        trim.Add(plastic, At(new(0, bumperY, hl + 0.03f), new(s.Size.X + 0.02f, 0.2f, 0.12f)), Color.White);
        trim.Add(plastic, At(new(0, bumperY + 0.25f, -hl - 0.005f), new(s.Size.X * 0.4f, 0.16f, 0.04f)), Color.White);
        foreach (var x in new[] { -1f, 1f })
        {
            trim.Add(plastic, At(new(x * (hw + 0.01f), floor + 0.04f, 0), new(0.04f, 0.1f, s.Length * 0.62f)), Color.White);
            float ly = s.Model == Model.Van ? 0.9f : 0.7f;
            trim.Add(head, At(new(x * (hw - 0.3f), ly, -hl - 0.01f), new(0.38f, 0.12f, 0.04f)), Color.White);
            // the wheel arches: dark blocks over each wheel, just proud of the body
            foreach (var z in new[] { -s.WheelBase, s.WheelBase })
                trim.Add(plastic, At(new(x * (hw + 0.005f), r + 0.05f, z), new(0.03f, r * 1.3f, r * 2.5f)), Color.White);
        }

        return new Meshes(body.ToMesh("Traffic" + s.Model + "Body"), trim.ToMesh("Traffic" + s.Model + "Trim"));
    }

    // ------------------------------------------------------------------ a car

    /// <summary>
    /// A traffic car's looks: root "TrafficCar" with the painted body renderer (the paint is the root's
    /// material), a "Trim" child, "TailLights", four wheels "WheelFL", "WheelFR", "WheelRL", "WheelRR" (each turning
    /// about its own x, centred on its axle), a switched-off "Wreck" for the fire of a blown-up car, and
    /// soft shadows. No behaviour: the scene adds that.
    /// </summary>
    static float TailHeight(Model m) => m == Model.Van ? 0.94f : 0.74f;

    public static SceneObject BuildCar(Model model, int paint)
    {
        var s = ShapeOf(model);
        var car = new SceneObject("TrafficCar");
        car.Add<MeshRenderer>(r => { r.mesh = BodyMesh(model); r.sharedMaterial = PaintMaterial(paint); });
        car.AddChild("Trim").Add<MeshRenderer>(r => { r.mesh = TrimMesh(model); r.sharedMaterial = TrimMaterial; });
        foreach (var (name, x, z) in new[] { ("WheelFL", -1f, -1f), ("WheelFR", 1f, -1f), ("WheelRL", -1f, 1f), ("WheelRR", 1f, 1f) })
        {
            var w = car.AddChild(name, new Vector3(x * s.Track, s.WheelRadius, z * s.WheelBase));
            w.transform.localScale = new Vector3(1f, s.WheelRadius * 2, s.WheelRadius * 2);
            w.Add<MeshRenderer>(r => { r.mesh = WheelMesh; r.sharedMaterial = WheelMaterial; });
        }
        var tail = car.AddChild("TailLights", new Vector3(0, TailHeight(model), s.Length / 2 + 0.01f));
        tail.transform.localScale = new Vector3(s.Size.X - 0.44f, 0.14f, 0.04f);
        tail.Add<MeshRenderer>(r => { r.mesh = TailMesh; r.sharedMaterial = TailMaterial; });
        var wreck = car.AddChild("Wreck", new Vector3(0, s.Size.Y * 0.6f, -s.Length * 0.2f));
        TrafficBlastArt.AddWreckFire(wreck);
        wreck.SetActive(false);
        foreach (var z in new[] { -s.Length * 0.27f, s.Length * 0.27f })
            car.AddChild("Shadow", new Vector3(0, 0, z)).Add<BlobShadow>(b => { b.radius = s.Size.X * 0.78f; b.strength = 0.42f; });
        return car;
    }
}
