/*
 * Checks how materials are shared and copied, and how RenderQueue turns a busy scene into few
 * draws without allocating. The material tests write through one renderer and read back through
 * the shared material, a second renderer and DrawnMaterial. The queue tests get their scene from
 * Busy, step the harness, call Build and then read the counters and lists, which each Build
 * replaces. Their expected numbers come from Busy's layout, so a change to its parts, materials or
 * positions changes them too.
 */
using System.Numerics;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Writing_a_renderers_material_makes_an_instance_and_leaves_the_shared_one_alone()
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        var shared = new Material(Color.White, "Body");
        var skin = ProceduralTextures.Checker(8, 2, Color.Red, Color.Blue);
        MeshRenderer a = null!, b = null!;
        rt.Scenes.AddExtra("T", s =>
        {
            // Both renderers start from the same Material object, so a write that leaked through a
            // would show in b.
            var x = new SceneObject("A"); a = x.Add<MeshRenderer>(r => r.sharedMaterial = shared); s.Add(x);
            var y = new SceneObject("B"); b = y.Add<MeshRenderer>(r => r.sharedMaterial = shared); s.Add(y);
        });
        rt.Scenes.LoadImmediately("T");

        // Reading material is what makes the private instance; the writes below then reach that
        // same instance through either material or materials[0].
        a.material.color = Color.Green;
        a.materials[0].mainTexture = skin;
        a.material.SetFloat("_Height", 2.5f);

        Assert.NotSame(shared, a.material);
        Assert.Same(a.material, a.materials[0]);       // one instance, made once
        Assert.Equal(Color.White, shared.color);
        Assert.Null(shared.mainTexture);
        Assert.False(shared.HasProperty("_Height"));
        Assert.Same(shared, a.sharedMaterial);
        // DrawnMaterial gives what is really drawn: still the shared object for b, which was never
        // written through, and the instance for a.
        Assert.Same(shared, b.DrawnMaterial(0));
        Assert.Equal(Color.Green, a.DrawnMaterial(0).color);
        Assert.Same(skin, a.DrawnMaterial(0).GetTexture("_MainTex"));
        Assert.Equal(2.5f, a.DrawnMaterial(0).GetFloat("_Height"));
    }

    [Fact]
    public void Named_properties_round_trip_and_absent_ones_read_as_zero()
    {
        var m = new Material(Color.Red);
        m.SetFloat("_Rotation", 12f);
        m.SetColor("_EmissionColor", Color.Blue);
        Assert.Equal(Color.Red, m.GetColor("_Color"));
        Assert.Equal(12f, m.GetFloat("_Rotation"));
        // An absent number reads as zero and an absent texture as null, neither throwing, so a
        // caller who must tell absent from zero needs HasProperty.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Null(m.GetTexture("_EmissionMap"));
        var copy = new Material(m);
        // Changing the copy must leave m at 12, which fails if the copying constructor shares its
        // property table with the source.
        copy.SetFloat("_Rotation", 1f);
        Assert.Equal(12f, m.GetFloat("_Rotation"));
        Assert.Equal(Color.Blue, copy.GetColor("_EmissionColor"));
    }
}

public class RenderQueueTests
{
    /// <summary>
    /// Builds a grid of static blocks, 20 to a row and 12 m apart, robots six to a row in front of
    /// the camera, and one emitter. Each robot has three parts, a cube and two cylinders, so 30
    /// robots give 90 pieces. Either count may be zero, which leaves that group out.
    /// </summary>
    static Harness Busy(int blocks, int robots, out Transform camera)
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        // A lambda cannot capture an out parameter, so the builder fills this local and it is
        // handed to camera after loading.
        Transform cam = null!;
        rt.Scenes.AddExtra("T", s =>
        {
            var c = new SceneObject("Main Camera");
            c.Add<Camera>();
            c.transform.position = new Vector3(0, 5, 30);
            c.transform.LookAt(Vector3.Zero);
            cam = c.transform;
            s.Add(c);
            var facade = ProceduralTextures.Facade(64, 4, 4, Color.Gray, Color.Black, Color.Yellow, 0.4f);
            var wall = new Material(Color.White) { mainTexture = facade.albedo };
            for (int i = 0; i < blocks; i++)
            {
                var o = new SceneObject("Block" + i);
                o.transform.position = new Vector3((i % 20) * 12 - 120, 5, (i / 20) * 12 - 90);
                o.transform.localScale = new Vector3(8, 10, 8);
                o.Add<MeshRenderer>(r => { r.sharedMaterial = wall; r.isStatic = true; });
                s.Add(o);
            }
            // One material for every robot; giving each its own would split the instanced batches
            // the tests count.
            var skin = new Material(Color.Gray);
            for (int i = 0; i < robots; i++)
            {
                var o = new SceneObject("Robot" + i);
                o.transform.position = new Vector3(i % 6 * 3 - 8, 0, i / 6 * 3 - 6);
                var body = o.Add<SkinnedMeshRenderer>(r => r.sharedMaterial = skin);
                var arm = o.AddChild("Arm", new Vector3(0.5f, 1.5f, 0));
                var leg = o.AddChild("Leg", new Vector3(0.2f, 0.9f, 0));
                // Parts hang from different transforms, so each moves with its own joint while all
                // belong to one renderer.
                body.AddPart(Mesh.Cube, o.transform, new Vector3(0, 1.4f, 0), new Vector3(0.8f, 0.6f, 0.4f), Color.White);
                body.AddPart(Mesh.Cylinder, arm.transform, new Vector3(0, -0.3f, 0), new Vector3(0.2f, 0.6f, 0.2f), Color.White);
                body.AddPart(Mesh.Cylinder, leg.transform, new Vector3(0, -0.45f, 0), new Vector3(0.2f, 0.9f, 0.2f), Color.White);
                o.Add<CharacterRig>(r => { r.hips = o.transform; r.rightArm = arm.transform; r.rightLeg = leg.transform; });
                o.Add<Animator>(a => a.SetFloat("Speed", 2f));
                o.Add<BlobShadow>();
                s.Add(o);
            }
            var fx = new SceneObject("Fx");
            fx.Add<ParticleSystem>(p => { p.loop = true; p.emissionRate = 200; });
            s.Add(fx);
        });
        rt.Scenes.LoadImmediately("T");
        camera = cam;
        return h;
    }

    [Fact]
    public void Static_blocks_bake_into_a_few_chunks_and_moving_parts_share_instanced_batches()
    {
        var h = Busy(300, 30, out _);
        var q = new RenderQueue();
        h.Step();
        q.Build(h.Rt, 16f / 9f);
        Assert.InRange(q.chunks.Count, 1, 60);
        // 24 vertices for each cube, 7200 in all: baking neither drops nor merges any, and chunks
        // lists them whether visible or not.
        Assert.Equal(300 * 24, q.chunks.Sum(c => c.mesh.vertexCount));
        Assert.Equal(2, q.batches.Count);                   // cubes and cylinders of every robot
        Assert.Equal(90, q.batches.Sum(b => b.count));
        Assert.True(q.drawCalls < 50, $"{q.drawCalls} draws");
        // the packed colour column is the instance colour, the last slot the (absent) dissolve height
        var m = q.batches[0].instances[0];
        // Gray skin times the white part colour gives 0.5 in M14, the red share of the tint.
        Assert.Equal((0.5f, RenderQueue.NoCut), (m.M14, m.M44));
    }

    [Fact]
    public void What_lies_behind_the_camera_is_culled()
    {
        var h = Busy(0, 30, out var cam);
        var q = new RenderQueue();
        h.Step();
        q.Build(h.Rt, 16f / 9f);
        Assert.Equal(90, q.drawnPieces);
        // From (0, 5, 30) the camera now looks towards +Z, while the robots stand at z = 6 or
        // less. No step follows, so Build must read the camera's transform afresh.
        cam.LookAt(cam.position + new Vector3(0, 0, 10)); // facing away
        q.Build(h.Rt, 16f / 9f);
        Assert.Equal(0, q.drawnPieces);
        // Counts start again with each Build: all 90 pieces move from drawn to culled instead of
        // adding to the first result.
        Assert.Equal(90, q.culledPieces);
        Assert.Equal(0, q.shadows.quadCount);
    }

    [Fact]
    public void Frames_of_a_busy_scene_allocate_nothing()
    {
        var h = Busy(300, 30, out var cam);
        var q = new RenderQueue();
        for (int i = 0; i < 120; i++) { h.Step(); q.Build(h.Rt, 16f / 9f); } // lists grow to size
        // Counts this thread's allocations alone, so work moved to another thread would escape the
        // check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Over 120 frames the camera slides 6 m, so culling and sorting face changing input
            // instead of one repeated frame.
            cam.position += new Vector3(0.05f, 0, 0);
            h.Step();
            q.Build(h.Rt, 16f / 9f);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 120 frames");
        // Guards against an empty success: the emitter must still have been producing quads when
        // nothing was allocated.
        Assert.True(q.particles.quadCount > 0);
    }
}
