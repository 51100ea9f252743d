using System.Numerics;
using System.Runtime.InteropServices;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Raylib_cs;
using EColor = Ironshift.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Ironshift.Rendering;

/// <summary>
/// Draws the active camera's view: the baked static chunks near to far, the moving
/// parts instanced (one call per mesh and texture pair), the turning sky behind them, blob shadows, then particles. The draw
/// lists come from the engine's <see cref="RenderQueue"/>; this class only talks to the graphics
/// library. A frame allocates nothing once the scene's buffers have grown.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    readonly RenderQueue queue = new();
    readonly GpuCache gpu = new();
    readonly Lit?[] lits = new Lit?[(int)LitFeatures.All + 1];
    int frame;
    readonly Shader skyShader, quadShader;
    readonly RMaterial skyMaterial, quadMaterial;
    readonly int quadLocView, quadLocFogDensity, quadLocFog, quadLocMode;
    readonly Engine.Rendering.Texture2D disc = ProceduralTextures.SoftDisc(64, 0.15f);
    readonly QuadMesh shadowQuads = new(), particleQuads = new(), addQuads = new();
    readonly bool glAvailable;

    /// <summary>The last frame's draw lists (for the frame-time overlay and diagnostics).</summary>
    public RenderQueue Queue => queue;
    /// <summary>Size of the last frame's 3D view in pixels.</summary>
    public int ViewWidth { get; private set; }
    public int ViewHeight { get; private set; }

    sealed class Lit
    {
        public Shader shader;
        public RMaterial material;
        public int sunDir, sunColor, ambSky, ambGround, fog, fogDensity, viewPos, glowScale;
        public int frame = -1, mvpFrame = -1;
        public float glow = -1;
    }

    public SceneRenderer()
    {
        // the builds every scene draws at once, so that a shader that does not compile shows at
        // start; the other variants are built when first drawn (each holds about a third of a
        // megabyte of driver memory, and a scene uses a third of them)
        Get(LitFeatures.Textured);
        Get(LitFeatures.None);
        Get(LitFeatures.Textured | LitFeatures.Instanced);

        skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = skyShader;

        quadShader = Raylib.LoadShaderFromMemory(Shaders.QuadVertex, Shaders.QuadFragment);
        quadLocView = Raylib.GetShaderLocation(quadShader, "viewPos");
        quadLocFogDensity = Raylib.GetShaderLocation(quadShader, "fogDensity");
        quadLocFog = Raylib.GetShaderLocation(quadShader, "fogColor");
        quadLocMode = Raylib.GetShaderLocation(quadShader, "fogMode");
        quadMaterial = Raylib.LoadMaterialDefault();
        quadMaterial.Shader = quadShader;

        try { GlFlush(); glAvailable = true; } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        if (glAvailable && PartArena.Supported()) parts = new PartArena();
    }

    /// <summary>Glow in a texture's alpha needs the texture; a dither is for instanced parts that are not being cut.</summary>
    static bool Valid(LitFeatures f) => (!f.HasFlag(LitFeatures.GlowAlpha) || f.HasFlag(LitFeatures.Textured))
        && (!f.HasFlag(LitFeatures.Dither) || (f.HasFlag(LitFeatures.Instanced) && !f.HasFlag(LitFeatures.Dissolve)));

    /// <summary>The lighting shader built for <paramref name="f"/>.</summary>
    Lit Get(LitFeatures f) => lits[(int)f] ??= MakeLit(f);

    static Lit MakeLit(LitFeatures f)
    {
        if (!Valid(f)) throw new ArgumentException($"no lighting shader is made for {f}", nameof(f));
        var l = new Lit { shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(f), Shaders.LitFragment(f)) };
        var s = l.shader;
        if (s.Locs == null || s.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException($"the lighting shader ({f}) did not compile (see the warnings above)");
        s.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(s, "emissionMap");
        if (f.HasFlag(LitFeatures.Instanced)) s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        l.shader = s;
        l.sunDir = Raylib.GetShaderLocation(s, "sunDir");
        l.sunColor = Raylib.GetShaderLocation(s, "sunColor");
        l.ambSky = Raylib.GetShaderLocation(s, "ambientSky");
        l.ambGround = Raylib.GetShaderLocation(s, "ambientGround");
        l.fog = Raylib.GetShaderLocation(s, "fogColor");
        l.fogDensity = Raylib.GetShaderLocation(s, "fogDensity");
        l.viewPos = Raylib.GetShaderLocation(s, "viewPos");
        l.glowScale = Raylib.GetShaderLocation(s, "glowScale");
        // the instanced draws bind the colour texture to unit 0 and the glow map to unit 1
        Uniform(s, Raylib.GetShaderLocation(s, "texture0"), 0, ShaderUniformDataType.Int);
        Uniform(s, Raylib.GetShaderLocation(s, "emissionMap"), 1, ShaderUniformDataType.Int);
        l.material = Raylib.LoadMaterialDefault();
        l.material.Shader = s;
        l.material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        return l;
    }

    /// <summary>
    /// Sets a uniform from a value on the stack: the library's generic overload wraps every value in
    /// a new array, which per frame and per shader adds up.
    /// </summary>
    static void Uniform<T>(Shader shader, int loc, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (loc < 0) return;
        Raylib.SetShaderValue(shader, loc, &value, type);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    /// <summary>
    /// Works out this frame's draw lists from the scenes: culling, batching and sorting, with no
    /// drawing, so it can run while the rasteriser is still finishing the frame before.
    /// </summary>
    public void Prepare(Runtime rt)
    {
        int ww = Raylib.GetRenderWidth(), wh = Raylib.GetRenderHeight();
        float scale = rt.Service<RenderQuality>().ScaleFor(ww, wh);
        int w = Math.Max(1, (int)(ww * scale)), h = Math.Max(1, (int)(wh * scale));
        ViewWidth = w; ViewHeight = h; viewScale = scale;
        queue.Build(rt, h > 0 ? w / (float)h : 16f / 9f, h);
        foreach (var m in queue.retiredMeshes) { gpu.Release(m); partial.Remove(m); parts?.Remove(m); }
        queue.retiredMeshes.Clear();
        gpu.EndFrame();
        prepared = true;
    }

    bool prepared;
    float viewScale = 1f;

    /// <summary>Draws what <see cref="Prepare"/> worked out; the caller has begun drawing.</summary>
    public void Submit()
    {
        if (!prepared) throw new InvalidOperationException("Submit needs a Prepare first");
        prepared = false;
        int w = ViewWidth, h = ViewHeight;
        if (viewScale >= 1f) { DrawView(); return; }
        // a smaller view, stretched over the window (the UI is drawn over it at full size)
        if (!hasTarget || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            hasTarget = true;
        }
        Raylib.BeginTextureMode(target);
        DrawView();
        Raylib.EndTextureMode();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
            Vector2.Zero, 0f, RColor.White);
    }

    RenderTexture2D target;
    bool hasTarget;

    void DrawView()
    {
        var bg = ToRay(queue.background);
        Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
        // colour, depth and stencil at once: clearing depth alone keeps the stencil bits, and this
        // renderer then reads every tile's old depth buffer back before clearing it
        if (glAvailable) GlClear(0x4000 /* COLOR */ | 0x100 /* DEPTH */ | 0x400 /* STENCIL */); else Rlgl.ClearScreenBuffers();
        if (!queue.hasCamera) return;

        var camPos = queue.cameraPosition;
        var camera = new Camera3D(camPos, camPos + queue.cameraForward, queue.cameraUp, queue.fieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(MathF.Max(0.01f, queue.nearClip), queue.viewFar);
        Raylib.BeginMode3D(camera);

        frame++;
        // static geometry, near to far so nearer walls hide what is behind them
        DrawChunks();
        if (glAvailable && queue.visibleChunks.Count > 0) GlFlush();

        DrawBatches();
        DrawSky();

        // see-through layers: no depth writes, both sides
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Uniform(quadShader, quadLocView, camPos, ShaderUniformDataType.Vec3);
        Uniform(quadShader, quadLocFogDensity, queue.fogDensity, ShaderUniformDataType.Float);
        Uniform(quadShader, quadLocFog, queue.fogColor, ShaderUniformDataType.Vec3);
        DrawQuads(shadowQuads, queue.shadows, BlendMode.Alpha, 1);
        DrawQuads(particleQuads, queue.particles, BlendMode.Alpha, 0);
        DrawQuads(addQuads, queue.additiveParticles, BlendMode.Additive, 2);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The baked chunks, near to far, each with the state it needs and nothing undone between them:
    /// the library's own mesh draw unbinds the program and the textures after every mesh, and this
    /// renderer then validates all of its state again for the next one.
    /// </summary>
    void DrawChunks()
    {
        var chunks = queue.visibleChunks;
        if (chunks.Count == 0) return;
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var bound = new BoundState();
        foreach (var c in chunks)
        {
            var l = Use(Features(c.mainTexture, c.emissionMap, c.alphaGlow, false), c.mainTexture, c.emissionMap, c.alphaGlow);
            // the shown part's indices go up while no vertex array is bound, so that no other chunk's takes them
            var mesh = ShownPart(c);
            Bind(l, c.emissionMap != null, mvp, ref bound);
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBufferElement(mesh.VboId[6]);
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            Rlgl.DisableVertexArray();
        }
        UnbindDrawState();
    }

    /// <summary>What the direct draws leave bound goes back, before the library draws again.</summary>
    static void UnbindDrawState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The moving parts, instanced: every batch's instance matrices go up in one vertex buffer per
    /// frame, and each batch draws from its own stretch of it (rather than a buffer made and deleted
    /// per draw), with only the state it needs.
    /// </summary>
    void DrawBatches()
    {
        var batches = queue.batches;
        if (batches.Count == 0) return;
        int total = 0;
        for (int i = 0; i < batches.Count; i++) total += batches[i].count;
        if (staging.Length < total) staging = new Matrix4x4[Math.Max(total, staging.Length * 2)];
        int at = 0;
        for (int i = 0; i < batches.Count; i++) { Array.Copy(batches[i].instances, 0, staging, at, batches[i].count); at += batches[i].count; }
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        fixed (Matrix4x4* p = staging) instanceVbo = Rlgl.LoadVertexBuffer(p, total * sizeof(Matrix4x4), true);

        // every mesh goes into the arena before the first draw from it
        if (parts != null)
        {
            if (placeOf.Length < batches.Count) placeOf = new ArenaLayout.Place[Math.Max(batches.Count, placeOf.Length * 2)];
            int layouts = parts.Layouts;
            for (int i = 0; i < batches.Count; i++) placeOf[i] = parts.Ensure(batches[i].mesh, frame);
            // laying the arena out again moves every mesh: the places found before it are stale
            if (parts.Layouts != layouts) for (int i = 0; i < batches.Count; i++) placeOf[i] = parts.Ensure(batches[i].mesh, frame);
            parts.Bind(instanceVbo, Shaders.InstanceLocation);
        }
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var bound = new BoundState();
        at = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var l = Use(Features(b.mainTexture, b.emissionMap, b.alphaGlow, b.dissolve) | LitFeatures.Instanced | (b.dithered ? LitFeatures.Dither : 0),
                b.mainTexture, b.emissionMap, b.alphaGlow);
            Bind(l, b.emissionMap != null, mvp, ref bound);
            if (parts != null) PartArena.Draw(placeOf[i], b.count, at);
            else DrawOwnArray(gpu.Get(b.mesh, true), b.count, at);
            at += b.count;
        }
        UnbindDrawState();
    }

    /// <summary>What the last direct draw left bound: the program and the two textures (each build's <see cref="Lit.mvpFrame"/> says whether its view matrix is this frame's).</summary>
    struct BoundState { public uint program, main, glow; }

    /// <summary>Binds <paramref name="l"/>'s program and textures where they differ from what is bound already.</summary>
    void Bind(Lit l, bool glows, in Matrix4x4 mvp, ref BoundState bound)
    {
        if (bound.program != l.shader.Id || l.mvpFrame != frame)
        {
            Rlgl.EnableShader(l.shader.Id);
            Rlgl.SetUniformMatrix(l.shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
            bound.program = l.shader.Id;
            l.mvpFrame = frame;
        }
        uint t0 = l.material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (t0 != bound.main) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(t0); bound.main = t0; }
        if (!glows) return;
        uint t1 = l.material.Maps[(int)MaterialMapIndex.Emission].Texture.Id;
        if (t1 != bound.glow) { Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(t1); bound.glow = t1; }
    }

    /// <summary>An instanced draw from the mesh's own vertex array, where the parts' arena cannot be used.</summary>
    void DrawOwnArray(RMesh mesh, int count, int firstInstance)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceVbo);
        for (uint k = 0; k < 4; k++)
        {
            uint loc = (uint)Shaders.InstanceLocation + k;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, 0x1406 /* GL_FLOAT */, false, sizeof(Matrix4x4), firstInstance * sizeof(Matrix4x4) + (int)k * 16);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.EnableVertexBufferElement(mesh.VboId[6]);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
    }

    ArenaLayout.Place[] placeOf = new ArenaLayout.Place[64];
    readonly PartArena? parts;

    /// <summary>Chunk meshes whose graphics copy holds only the parts shown in an earlier frame.</summary>
    readonly HashSet<Engine.Rendering.Mesh> partial = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The chunk's mesh with only this frame's shown parts: their indices go into the front of its
    /// index buffer (and the whole list back once it all shows again).
    /// </summary>
    RMesh ShownPart(StaticChunk c)
    {
        var m = gpu.Get(c.drawn, false);
        var shown = c.shownIndices;
        if (shown != null)
        {
            fixed (ushort* p = shown) Rlgl.UpdateVertexBufferElements(m.VboId[6], p, c.shownIndexCount * sizeof(ushort), 0);
            partial.Add(c.drawn);
            m.TriangleCount = c.shownIndexCount / 3;
        }
        else if (partial.Remove(c.drawn))
        {
            fixed (ushort* p = c.drawn.triangles) Rlgl.UpdateVertexBufferElements(m.VboId[6], p, c.drawn.triangles.Length * sizeof(ushort), 0);
        }
        return m;
    }

    Matrix4x4[] staging = new Matrix4x4[256];
    uint instanceVbo;

    static LitFeatures Features(Engine.Rendering.Texture2D? main, Engine.Rendering.Texture2D? emission, float alphaGlow, bool dissolve)
    {
        var f = LitFeatures.None;
        if (main != null) { f |= LitFeatures.Textured; if (alphaGlow > 0) f |= LitFeatures.GlowAlpha; }
        if (emission != null) f |= LitFeatures.GlowMap;
        if (dissolve) f |= LitFeatures.Dissolve;
        return f;
    }

    /// <summary>The build for <paramref name="f"/> with this frame's light and the draw's textures set.</summary>
    Lit Use(LitFeatures f, Engine.Rendering.Texture2D? main, Engine.Rendering.Texture2D? emission, float alphaGlow)
    {
        var l = Get(f);
        if (l.frame != frame) { SetLitUniforms(l); l.frame = frame; }
        if ((f & LitFeatures.GlowAlpha) != 0 && l.glow != alphaGlow) { Uniform(l.shader, l.glowScale, alphaGlow, ShaderUniformDataType.Float); l.glow = alphaGlow; }
        l.material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.Get(main);
        l.material.Maps[(int)MaterialMapIndex.Emission].Texture = gpu.GetOrBlack(emission);
        return l;
    }

    void SetLitUniforms(Lit l)
    {
        Uniform(l.shader, l.sunDir, queue.sunDirection, ShaderUniformDataType.Vec3);
        Uniform(l.shader, l.sunColor, queue.sunColor, ShaderUniformDataType.Vec3);
        Uniform(l.shader, l.ambSky, queue.ambientSky, ShaderUniformDataType.Vec3);
        Uniform(l.shader, l.ambGround, queue.ambientGround, ShaderUniformDataType.Vec3);
        Uniform(l.shader, l.fog, queue.fogColor, ShaderUniformDataType.Vec3);
        Uniform(l.shader, l.fogDensity, queue.fogDensity, ShaderUniformDataType.Float);
        Uniform(l.shader, l.viewPos, queue.cameraPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>The dome's cells that show, behind everything drawn so far (its depth is pinned to the far plane).</summary>
    void DrawSky()
    {
        var sky = queue.skybox;
        if (sky == null || !queue.skyShown) return;
        skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.Get(sky.mainTexture ?? RenderSettings.DefaultSkyTexture);
        skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(sky.color);
        // the shown cells' indices go up while no vertex array is bound
        var mesh = ShownPart(queue.sky);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, skyMaterial, Matrix4x4.Transpose(queue.skyPlacement));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawQuads(QuadMesh qm, QuadBuffer qb, BlendMode blend, int fogMode)
    {
        if (qb.quadCount == 0) return;
        var mesh = qm.Prepare(qb);
        Uniform(quadShader, quadLocMode, fogMode, ShaderUniformDataType.Int);
        quadMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.Get(disc);
        Raylib.BeginBlendMode(blend);
        Raylib.DrawMesh(mesh, quadMaterial, Matrix4x4.Identity);
        Raylib.EndBlendMode();
    }

    /// <summary>A vertex buffer of quads refilled every frame; grows with its <see cref="QuadBuffer"/>.</summary>
    sealed class QuadMesh
    {
        RMesh mesh;
        int capacityVersion = -1;
        bool uploaded;

        public RMesh Prepare(QuadBuffer qb)
        {
            if (!uploaded || capacityVersion != qb.capacityVersion)
            {
                if (uploaded) Raylib.UnloadMesh(mesh);
                int quads = Math.Min(qb.capacityQuads, Engine.Rendering.Mesh.MaxVertices / 4);
                var idx = new ushort[quads * 6];
                for (int q = 0; q < quads; q++)
                {
                    int v = q * 4, i = q * 6;
                    idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
                    idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
                }
                mesh = new RMesh { VertexCount = quads * 4, TriangleCount = quads * 2 };
                fixed (Vector3* p = qb.positions) fixed (Vector2* t = qb.uvs) fixed (Color32* c = qb.colors) fixed (ushort* i = idx)
                {
                    mesh.Vertices = (float*)p; mesh.TexCoords = (float*)t; mesh.Colors = (byte*)c; mesh.Indices = i;
                    Raylib.UploadMesh(ref mesh, true);
                }
                mesh.Vertices = null; mesh.TexCoords = null; mesh.Colors = null;
                mesh.Indices = GpuCache.KeepIndices(idx);
                capacityVersion = qb.capacityVersion;
                uploaded = true;
            }
            int n = Math.Min(qb.quadCount, mesh.VertexCount / 4);
            fixed (Vector3* p = qb.positions) Raylib.UpdateMeshBuffer(mesh, 0, p, n * 4 * sizeof(Vector3), 0);
            fixed (Vector2* t = qb.uvs) Raylib.UpdateMeshBuffer(mesh, 1, t, n * 4 * sizeof(Vector2), 0);
            fixed (Color32* c = qb.colors) Raylib.UpdateMeshBuffer(mesh, 3, c, n * 4 * sizeof(Color32), 0);
            var draw = mesh;
            draw.TriangleCount = n * 2;
            return draw;
        }

        public void Dispose() { if (uploaded) Raylib.UnloadMesh(mesh); uploaded = false; }
    }

    public static RColor ToRay(EColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        shadowQuads.Dispose(); particleQuads.Dispose(); addQuads.Dispose();
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        parts?.Dispose();
        gpu.Dispose();
        foreach (var l in lits) if (l != null) Raylib.UnloadShader(l.shader);
        Raylib.UnloadShader(skyShader);
        Raylib.UnloadShader(quadShader);
    }
}
