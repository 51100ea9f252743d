/*
 * Checks what RenderQueue.Build chooses to draw, and the quality settings and textures that feed
 * that choice. The scene tests follow one path: a Harness supplies a Runtime, AddExtra registers a
 * scene builder under "T", LoadImmediately brings the scene in, and Build fills the chunks,
 * batches, particles and counters that the assertions read. Settings and scene changes have to be
 * made before Build, since the queue is judged by what that call left in it. The other tests call
 * RenderQuality or a texture directly, with no scene. No state passes between tests, as each one
 * creates the objects it reads.
 */
using System.Numerics;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.Tests.Rendering;

public class RenderQualityTests
{
    /// <summary>A camera at the origin looking down −Z at a static block <paramref name="distance"/> m away with a far version.</summary>
    static (Runtime rt, Mesh near, Mesh far, Transform block) FarBlock(float distance)
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        var near = Primitives.Sphere(1f, 16, 12);
        var far = Primitives.Box(Vector3.One * 2f);
        Transform t = null!;
        // The builder assigns t, so the transform is real only once the scene has been built;
        // LoadImmediately below has to come before the return.
        rt.Scenes.AddExtra("T", s =>
        {
            var c = new SceneObject("Main Camera");
            // The far plane is put well past the 200 m used below, so a distant block is not lost
            // to clipping before its far version can be judged.
            c.Add<Camera>(cam => cam.farClip = 1000f);
            s.Add(c);
            var o = new SceneObject("Block");
            o.transform.position = new Vector3(0, 0, -distance);
            // Both meshes go on one static renderer: static is what sends it into a chunk, and
            // farMesh is what gives that chunk a second version.
            o.Add<MeshRenderer>(r => { r.mesh = near; r.farMesh = far; r.isStatic = true; });
            t = o.transform;
            s.Add(o);
        });
        rt.Scenes.LoadImmediately("T");
        rt.Service<RenderSettings>().fog = false;
        return (rt, near, far, t);
    }

    /// <summary>
    /// The rows bracket each setting's switch distance without fixing it: High changes somewhere
    /// between 40 and 120 m, Low between 20 and 40 m. The 40 m rows differ in nothing but the
    /// setting, so they show that the setting decides, not the distance alone.
    /// </summary>
    [Theory]
    [InlineData(FarDetail.High, 40f, false)]
    [InlineData(FarDetail.High, 120f, true)]
    [InlineData(FarDetail.Low, 40f, true)]
    [InlineData(FarDetail.Low, 20f, false)]
    public void A_chunk_draws_its_far_version_once_it_is_wholly_beyond_the_far_detail_distance(FarDetail detail, float distance, bool expectFar)
    {
        var (rt, near, far, _) = FarBlock(distance);
        rt.Service<RenderQuality>().farDetail = detail;
        // every triangle counted, those facing away too
        var q = new RenderQueue { backFaceCulling = false };
        q.Build(rt, 16f / 9f);
        var chunk = Assert.Single(q.visibleChunks);
        // Versions are told apart by vertex count, which works because the chunk holds a single
        // block and the sphere and the box have different counts. A second static object in the
        // scene would add its vertices and break these equalities.
        Assert.Equal(near.vertexCount, chunk.mesh.vertexCount);
        Assert.Equal(far.vertexCount, chunk.farMesh!.vertexCount);
        Assert.Equal(expectFar ? far.vertexCount : near.vertexCount, chunk.drawn.vertexCount);
        // Holds because this chunk is the only thing drawn and back-face culling is off; with
        // culling on, the total could leave out triangles that face away.
        Assert.Equal(chunk.drawn.triangleCount, q.triangles);
    }

    [Fact]
    public void A_chunk_whose_renderers_have_no_far_version_has_none()
    {
        var (rt, _, _, block) = FarBlock(200f);
        // Cleared after loading but before the first Build, so the chunk is made from a renderer
        // that no longer has a far mesh. At 200 m the block is beyond the distances at which both
        // settings switched above, so a far version would have been drawn had there been one.
        block.gameObject.GetComponent<MeshRenderer>()!.farMesh = null;
        var q = new RenderQueue();
        q.Build(rt, 16f / 9f);
        var chunk = Assert.Single(q.visibleChunks);
        Assert.Null(chunk.farMesh);
        // The same object is required here, not just an equal count: with no far version, drawn
        // falls back to the near mesh itself.
        Assert.Same(chunk.mesh, chunk.drawn);
    }

    /// <summary>
    /// Fixed settings ignore the window, so Full stays at 1 even for 3840×2160. Auto goes down as
    /// the window grows: 1 at 720 lines, 0.75 at 1080 and 0.5 at 2160. Sizes between these are not
    /// pinned, so moving a threshold there fails no row.
    /// </summary>
    [Theory]
    [InlineData(RenderScale.Full, 3840, 2160, 1f)]
    [InlineData(RenderScale.ThreeQuarters, 1280, 720, 0.75f)]
    [InlineData(RenderScale.Half, 1280, 720, 0.5f)]
    [InlineData(RenderScale.Auto, 1280, 720, 1f)]
    [InlineData(RenderScale.Auto, 1920, 1080, 0.75f)]
    [InlineData(RenderScale.Auto, 3840, 2160, 0.5f)]
    public void The_render_scale_follows_the_setting_or_the_window_size(RenderScale setting, int w, int h, float expected)
    {
        var q = new RenderQuality { renderScale = setting };
        Assert.Equal(expected, q.ScaleFor(w, h));
    }

    /// <summary>
    /// A refused name, null included, returns false without throwing and leaves Auto in the out
    /// value, so a caller that ignores the result still holds a usable setting.
    /// </summary>
    [Theory]
    [InlineData("auto", true, RenderScale.Auto)]
    [InlineData("full", true, RenderScale.Full)]
    [InlineData("3/4", true, RenderScale.ThreeQuarters)]
    [InlineData("1/2", true, RenderScale.Half)]
    [InlineData("2/3", false, RenderScale.Auto)]
    [InlineData(null, false, RenderScale.Auto)]
    public void Render_scale_names_parse(string? text, bool ok, RenderScale expected)
    {
        Assert.Equal(ok, RenderQuality.TryParseScale(text, out var s));
        Assert.Equal(expected, s);
    }
}

/// <summary>
/// Covers the moving, instanced side of the queue: which pieces may share a batch, which are too
/// small to draw, how smoke fades near the camera, and when a texture gives up its pixels.
/// </summary>
public class LitBatchTests
{
    [Fact]
    public void Dissolving_pieces_and_alpha_glow_get_batches_of_their_own_so_the_rest_skip_that_work()
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        var plain = new Material(Color.Gray, "Plain");
        var cut = new Material(Color.Gray, "Cut");
        cut.SetFloat(Material.Height, 1.2f);
        var atlas = ProceduralTextures.Checker(8, 2, Color.White, Color.Gray);
        var glowing = new Material(Color.White, "Glowing") { mainTexture = atlas };
        glowing.SetFloat(Material.AlphaGlow, 2.5f);
        rt.Scenes.AddExtra("T", s =>
        {
            var c = new SceneObject("Main Camera");
            c.Add<Camera>();
            c.transform.position = new Vector3(0, 2, 10);
            s.Add(c);
            // A and D share one material and no object sets a mesh, so material alone divides the
            // four pieces: A with D, B by its cut height, C by its glow, which makes three
            // batches.
            foreach (var (name, m, x) in new[] { ("A", plain, -2f), ("B", cut, 0f), ("C", glowing, 2f), ("D", plain, 4f) })
            {
                var o = new SceneObject(name);
                o.transform.position = new Vector3(x, 1, 0);
                o.Add<MeshRenderer>(r => r.sharedMaterial = m);
                s.Add(o);
            }
        });
        rt.Scenes.LoadImmediately("T");
        var q = new RenderQueue();
        q.Build(rt, 16f / 9f);
        Assert.Equal(3, q.batches.Count);
        var plainBatch = Assert.Single(q.batches, b => !b.dissolve && b.alphaGlow == 0);
        Assert.Equal(2, plainBatch.count);
        var cutBatch = Assert.Single(q.batches, b => b.dissolve);
        // The slot holds one plus the height, so a cut at 1.2 is stored as 2.2. Code that reads
        // the instance has to take the one off again.
        Assert.Equal(1 + 1.2f, cutBatch.instances[0].M44, 3); // the cut height rides in the instance
        var glowBatch = Assert.Single(q.batches, b => b.alphaGlow > 0);
        Assert.Equal((2.5f, atlas), (glowBatch.alphaGlow, glowBatch.mainTexture));
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(400f, false)]
    public void A_moving_piece_smaller_than_two_pixels_is_not_drawn(float distance, bool drawn)
    {
        // a 0.2 m part: about 12 px across at 20 m in a 720-pixel view of 60°, well under one at 400 m
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        rt.Scenes.AddExtra("T", s =>
        {
            var c = new SceneObject("Main Camera");
            // With the far plane at 1000 m, the piece at 400 m is still inside the view, so its
            // size is the reason it is dropped.
            c.Add<Camera>(cam => cam.farClip = 1000f);
            s.Add(c);
            var o = new SceneObject("Bolt");
            o.transform.position = new Vector3(0, 0, -distance);
            o.transform.localScale = Vector3.One * 0.2f;
            o.Add<MeshRenderer>();
            s.Add(o);
        });
        rt.Scenes.LoadImmediately("T");
        rt.Service<RenderSettings>().fog = false;
        var q = new RenderQueue();
        // The third argument is the view height in pixels, which turns size into pixels. At 400 m
        // a 60° view is 2 × 400 × tan 30° ≈ 462 m tall, so 0.2 m covers 0.2 / 462 × 720 ≈ 0.3
        // pixels, below the limit of two.
        q.Build(rt, 16f / 9f, 720);
        Assert.Equal(drawn ? 1 : 0, q.drawnPieces);
        // A dropped piece is still counted, as culled, so the two counters together account for
        // the one bolt in both rows.
        Assert.Equal(drawn ? 0 : 1, q.culledPieces);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(20f, 1f)]
    public void Smoke_fades_out_as_it_comes_up_to_the_camera(float distance, float alphaShare)
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        rt.Scenes.AddExtra("T", s =>
        {
            var c = new SceneObject("Main Camera");
            // A near plane at 0.1 m keeps the smoke at 0.5 m inside the view, so its absence comes
            // from the fade and not from clipping.
            c.Add<Camera>(cam => cam.nearClip = 0.1f);
            s.Add(c);
            var fx = new SceneObject("Smoke");
            fx.transform.position = new Vector3(0, 0, -distance);
            fx.Add<ParticleSystem>(p =>
            {
                // No launch speed holds the particles at the emitter's distance, and equal start
                // and end colours stop age from changing the alpha. Distance to the camera is then
                // what can move it away from 0.8.
                p.loop = true; p.emissionRate = 60; p.speedMin = p.speedMax = 0f; p.spreadAngle = 0f;
                p.startColor = p.endColor = new Color(0.3f, 0.3f, 0.3f, 0.8f); p.lifetimeMin = p.lifetimeMax = 10f;
            });
            s.Add(fx);
        });
        rt.Scenes.LoadImmediately("T");
        rt.Service<RenderSettings>().fog = false;
        // Particles are emitted as time passes, so the scene has to run before there is anything
        // to build.
        h.Step(30);
        var q = new RenderQueue();
        q.Build(rt, 16f / 9f);
        // Fully faded smoke yields no quads at all, rather than invisible ones, so there is no
        // colour to read and the test ends here. The other rows show that the same emitter does
        // produce smoke.
        if (alphaShare == 0f) { Assert.Equal(0, q.particles.quadCount); return; }
        Assert.True(q.particles.quadCount > 0);
        // Alpha is stored as a byte and compared to one decimal: at 2.5 m the target is 0.8 × 0.5
        // = 0.4, so anything that rounds to 0.4 passes.
        Assert.Equal(0.8f * alphaShare, q.particles.colors[0].a / 255f, 1);
    }

    [Fact]
    public void Plain_coloured_textures_fold_into_the_tint_or_stand_for_each_other_so_copies_batch_together()
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        rt.Scenes.AddExtra("T", s =>
        {
            var c = new SceneObject("Main Camera");
            c.Add<Camera>();
            c.transform.position = new Vector3(0, 2, 10);
            s.Add(c);
            for (int i = 0; i < 3; i++)
            {
                // each rocket made with its own copies of the same plain textures
                var m = new Material(Color.White, "Rocket" + i) { mainTexture = ProceduralTextures.Solid(new Color(1f, 0.5f, 0f), "Base" + i) };
                // Equal in colour but a separate object for each rocket, so batching by texture
                // identity would give three batches instead of one.
                m.SetTexture(Material.EmissionMap, ProceduralTextures.Solid(new Color(1f, 0.6f, 0.2f), "Glow" + i));
                var o = new SceneObject("Rocket" + i);
                o.transform.position = new Vector3(i * 2f - 2f, 1, 0);
                o.Add<MeshRenderer>(r => r.sharedMaterial = m);
                s.Add(o);
            }
        });
        rt.Scenes.LoadImmediately("T");
        var q = new RenderQueue();
        q.Build(rt, 16f / 9f);
        var b = Assert.Single(q.batches);
        Assert.Equal(3, b.count);
        Assert.Null(b.mainTexture);                                 // no lookup: the colour went into the tint
        Assert.NotNull(b.emissionMap);
        // White times the base colour leaves (1, 0.5, 0) in the fourth column. Green is rounded
        // because a half has no exact byte value: 128 / 255 is 0.502.
        Assert.Equal((1f, 0.5f, 0f), (b.instances[0].M14, MathF.Round(b.instances[0].M24, 2), b.instances[0].M34));
    }

    [Fact]
    public void A_texture_asked_to_drop_its_pixels_keeps_them_until_uploaded_and_then_cannot_be_read()
    {
        var t = ProceduralTextures.Checker(8, 2, Color.White, Color.Black);
        // The call only records the request. The pixels have to outlive it, because the upload
        // still needs them; Uploaded, called by hand here, is what lets them go.
        t.Apply(makeNoLongerReadable: true);
        Assert.True(t.isReadable);
        Assert.Equal(64, t.pixels.Length);
        t.Uploaded();
        Assert.False(t.isReadable);
        Assert.Empty(t.pixels);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        // Once the pixels are gone there is nothing left to send, so Apply throws just as GetPixel
        // does.
        Assert.Throws<InvalidOperationException>(() => t.Apply());

        var kept = ProceduralTextures.Checker(8, 2, Color.White, Color.Black);
        kept.Apply();
        kept.Uploaded();
        Assert.True(kept.isReadable); // an ordinary texture stays readable
    }
}
