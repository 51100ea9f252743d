using System.Numerics;
using System.Runtime.CompilerServices;
using Ironshift.Engine.Particles;

namespace Ironshift.Engine.Rendering;

/// <summary>
/// A baked piece of static geometry: world-space vertices tinted with their materials' colours, and
/// optionally a simpler far version drawn once the whole chunk is beyond the far-detail distance.
/// </summary>
public sealed class StaticChunk
{
    internal StaticChunk(Mesh mesh, Mesh? far, Texture2D? main, Texture2D? emission, float alphaGlow)
    {
        this.mesh = mesh; farMesh = far; mainTexture = main; emissionMap = emission; this.alphaGlow = alphaGlow;
        center = (mesh.boundsMin + mesh.boundsMax) * 0.5f;
        radius = mesh.boundsRadius;
        drawn = mesh;
        // room for either version's every index, so that what a frame leaves out never allocates
        shown = new ushort[Math.Max(mesh.triangles.Length, far?.triangles.Length ?? 0)];
    }
    public Mesh mesh { get; }
    /// <summary>The far version (fewer vertices), or null when the chunk looks the same at every distance.</summary>
    public Mesh? farMesh { get; }
    /// <summary>The version this frame draws.</summary>
    public Mesh drawn { get; internal set; }
    public Texture2D? mainTexture { get; }
    public Texture2D? emissionMap { get; }
    /// <summary>Glow carried in the main texture's alpha (see <see cref="Material.AlphaGlow"/>); 0 for none.</summary>
    public float alphaGlow { get; }
    public Vector3 center { get; }
    public float radius { get; }
    internal float sortKey;

    /// <summary>
    /// When some of <see cref="drawn"/> is left out this frame (parts hidden, triangles facing away): the
    /// indices of what shows, the first <see cref="shownIndexCount"/> of <see cref="shownIndices"/>. Null when all of it draws.
    /// </summary>
    public ushort[]? shownIndices => shownCount < 0 ? null : shown;
    public int shownIndexCount => shownCount < 0 ? drawn.triangles.Length : shownCount;
    internal ushort[] shown;
    internal int shownCount = -1;
}

/// <summary>
/// Moving pieces that share a mesh and textures, drawn in one instanced call. Each instance is the
/// world matrix (row-vector layout, which is what a shader's column matrix reads from a raw vertex
/// buffer) with the piece's colour in the spare last column: r, g, b in M14, M24, M34 and, in M44,
/// the world height above which it is cut away, or in a dithered batch the share of its pixels drawn.
/// </summary>
public sealed class InstanceBatch
{
    internal InstanceBatch(Mesh mesh, Texture2D? main, Texture2D? emission, float alphaGlow, bool dissolve, bool dithered = false) =>
        Reset(mesh, main, emission, alphaGlow, dissolve, dithered);

    /// <summary>Takes a forgotten batch for another kind of draw, keeping its instance array.</summary>
    internal void Reset(Mesh mesh, Texture2D? main, Texture2D? emission, float alphaGlow, bool dissolve, bool dithered)
    {
        this.mesh = mesh; mainTexture = main; emissionMap = emission; this.alphaGlow = alphaGlow; this.dissolve = dissolve; this.dithered = dithered;
        count = 0;
    }

    public Mesh mesh { get; private set; } = null!;
    public Texture2D? mainTexture { get; private set; }
    public Texture2D? emissionMap { get; private set; }
    /// <summary>Glow carried in the main texture's alpha; 0 for none.</summary>
    public float alphaGlow { get; private set; }
    /// <summary>Some instance may be cut above a height: only such batches pay for the cut.</summary>
    public bool dissolve { get; private set; }
    /// <summary>Faded pieces (<see cref="Renderer.fade"/> below 1), drawn as a screen-door pattern; never also cut.</summary>
    public bool dithered { get; private set; }
    public Matrix4x4[] instances { get; private set; } = new Matrix4x4[16];
    public int count { get; internal set; }
    internal int lastUsed;

    internal void Add(in Matrix4x4 packed)
    {
        if (count == instances.Length) { var a = instances; Array.Resize(ref a, a.Length * 2); instances = a; }
        instances[count++] = packed;
    }
}

/// <summary>Quads written straight into vertex arrays: particles and blob shadows.</summary>
public sealed class QuadBuffer
{
    public Vector3[] positions { get; private set; } = new Vector3[256];
    public Vector2[] uvs { get; private set; } = new Vector2[256];
    public Color32[] colors { get; private set; } = new Color32[256];
    public int quadCount { get; private set; }
    /// <summary>Raised when the arrays grow: the host makes a bigger vertex buffer.</summary>
    public int capacityVersion { get; private set; }
    public int capacityQuads => positions.Length / 4;

    internal void Clear() => quadCount = 0;

    internal void Add(Vector3 center, Vector3 axisA, Vector3 axisB, Color32 c)
    {
        if ((quadCount + 1) * 4 > positions.Length) Grow();
        int v = quadCount * 4;
        positions[v] = center - axisA - axisB; uvs[v] = new Vector2(0, 1);
        positions[v + 1] = center + axisA - axisB; uvs[v + 1] = new Vector2(1, 1);
        positions[v + 2] = center + axisA + axisB; uvs[v + 2] = new Vector2(1, 0);
        positions[v + 3] = center - axisA + axisB; uvs[v + 3] = new Vector2(0, 0);
        colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
        quadCount++;
    }

    void Grow()
    {
        int n = positions.Length * 2;
        var p = positions; Array.Resize(ref p, n); positions = p;
        var u = uvs; Array.Resize(ref u, n); uvs = u;
        var c = colors; Array.Resize(ref c, n); colors = c;
        capacityVersion++;
    }
}

/// <summary>
/// Turns the render world into the frame's draw lists without touching the graphics library, so it
/// runs (and is measured) headless: static renderers baked into chunks, moving ones culled and
/// grouped into instance batches, blob shadows and particles written as quads. Building a frame
/// allocates nothing once the lists have grown to the scene's size.
/// </summary>
public sealed class RenderQueue
{
    /// <summary>Static geometry is baked in squares of this many metres.</summary>
    public const float ChunkSize = 32f;
    /// <summary>Chunks wider than this (the ground) draw after the rest, so nearer walls hide most of them.</summary>
    const float LargeChunkRadius = 60f;
    /// <summary>Particles nearer the camera than this are not drawn, and fade in over the next <see cref="ParticleFadeLength"/> metres.</summary>
    public const float ParticleFadeNear = 1f, ParticleFadeLength = 3f;
    /// <summary>Instances above this world height are never cut.</summary>
    public const float NoCut = 1e6f;

    readonly Dictionary<BatchKey, InstanceBatch> batchByKey = new();
    readonly List<BatchKey> staleKeys = new(MaxSpareBatches);
    /// <summary>Forgotten batches, taken again by the next new kind of draw (a piece that starts to fade or dissolve comes and goes).</summary>
    readonly Stack<InstanceBatch> spareBatches = new(MaxSpareBatches);
    int frameNumber;
    /// <summary>A batch unused for this many frames is forgotten (textures made on the fly would otherwise pile up).</summary>
    public const int ForgetAfterFrames = 600;
    const int MaxSpareBatches = 64;
    readonly List<StaticChunk> chunkList = new();
    int bakedVersion = -1;
    readonly Plane[] planes = new Plane[6];
    float minRadiusPerMetre;
    readonly OcclusionBuffer occlusion = new();
    bool occlusionOn;

    /// <summary>
    /// Leave out what the scene's <see cref="OccluderBox"/>es hide (on by default). Off, everything in
    /// the view is drawn, which shows whether the culling changes the picture.
    /// </summary>
    public bool occlusionCulling { get; set; } = true;

    /// <summary>
    /// Leave out a chunk's triangles that face away from the camera (on by default), which the
    /// rasteriser would cull anyway after shading their corners and setting them up on the main
    /// thread: from a street about a third of the city's triangles in view face away.
    /// </summary>
    public bool backFaceCulling { get; set; } = true;
    /// <summary>Static parts and moving pieces left out this frame because something hid them.</summary>
    public int occludedParts { get; private set; }

    readonly record struct BatchKey(Mesh mesh, Texture2D? main, Texture2D? emission, float alphaGlow, bool dissolve, bool dithered);

    // ---------------------------------------------------------------- the frame's results

    public bool hasCamera { get; private set; }
    public Vector3 cameraPosition { get; private set; }
    public Vector3 cameraForward { get; private set; }
    public Vector3 cameraUp { get; private set; }
    public float fieldOfView { get; private set; }
    public float nearClip { get; private set; }
    public float farClip { get; private set; }
    public Color background { get; private set; }
    public Vector3 sunDirection { get; private set; }
    public Vector3 sunColor { get; private set; }
    public Vector3 ambientSky { get; private set; }
    public Vector3 ambientGround { get; private set; }
    public Vector3 fogColor { get; private set; }
    public float fogDensity { get; private set; }
    /// <summary>Beyond this distance fog hides everything: nothing there is drawn.</summary>
    public float drawDistance { get; private set; }
    public Material? skybox { get; private set; }
    public float skyRotationDegrees { get; private set; }
    /// <summary>The far clip the view is drawn with: a little past where the fog hides everything.</summary>
    public float viewFar { get; private set; }
    /// <summary>The sky dome's radius around the camera, inside <see cref="viewFar"/>.</summary>
    public float skyRadius => viewFar * SkyDome.RadiusShare;
    /// <summary>
    /// The sky dome, one part per cell, centred on the camera at <see cref="skyRadius"/> and turned by
    /// <see cref="skyRotationDegrees"/>. Its shown indices hold this frame's cells: those in view that
    /// the buildings do not hide. Drawn only when <see cref="skyShown"/>.
    /// </summary>
    public StaticChunk sky { get; } = new(SkyDome.Build(), null, null, null, 0f);
    /// <summary>There is a skybox and some cell of the dome shows.</summary>
    public bool skyShown { get; private set; }
    /// <summary>Where the dome stands this frame: scaled to <see cref="skyRadius"/>, turned, and centred on the camera (row-vector layout).</summary>
    public Matrix4x4 skyPlacement { get; private set; }
    /// <summary>Chunks wholly farther than this draw their far version.</summary>
    public float farDetailDistance { get; private set; }
    /// <summary>Moving pieces wholly farther than this draw their mesh's far version.</summary>
    public float movingFarDistance => farDetailDistance;

    /// <summary>Every baked chunk; <see cref="visibleChunks"/> holds this frame's, near to far, the large ones last.</summary>
    public IReadOnlyList<StaticChunk> chunks => chunkList;
    public List<StaticChunk> visibleChunks { get; } = new();
    /// <summary>Batches with at least one instance this frame.</summary>
    public List<InstanceBatch> batches { get; } = new();
    public QuadBuffer shadows { get; } = new();
    public QuadBuffer particles { get; } = new();
    public QuadBuffer additiveParticles { get; } = new();
    /// <summary>Chunk meshes replaced by the last bake; the host frees their graphics copies and clears the list.</summary>
    public List<Mesh> retiredMeshes { get; } = new();

    public int drawnPieces { get; private set; }
    public int culledPieces { get; private set; }
    public int triangles { get; private set; }
    /// <summary>Draw calls of the 3D view this frame (sky, chunks, batches, quads).</summary>
    public int drawCalls => (skyShown ? 1 : 0) + visibleChunks.Count + batches.Count +
        (shadows.quadCount > 0 ? 1 : 0) + (particles.quadCount > 0 ? 1 : 0) + (additiveParticles.quadCount > 0 ? 1 : 0);

    // ---------------------------------------------------------------- building

    /// <summary>Moving pieces smaller than this many pixels across are not drawn: nobody sees them, and they cost their vertices.</summary>
    public const float MinPiecePixels = 2f;

    /// <summary>Builds this frame's lists for a view of <paramref name="aspect"/> (width / height), <paramref name="viewHeight"/> pixels tall.</summary>
    public void Build(Runtime rt, float aspect, int viewHeight = 720)
    {
        var world = rt.Service<RenderWorld>();
        var settings = rt.Service<RenderSettings>();
        var cam = world.activeCamera;
        // a batch joins the frame's list with its first instance
        for (int i = 0; i < batches.Count; i++) batches[i].count = 0;
        batches.Clear();
        visibleChunks.Clear();
        shadows.Clear(); particles.Clear(); additiveParticles.Clear();
        drawnPieces = culledPieces = triangles = occludedParts = 0;
        if ((++frameNumber & 255) == 0) ForgetStaleBatches();
        hasCamera = cam != null;
        skyShown = false;
        // under a sky, what the dome leaves (below its skirt, chinks between meshes) shows the haze
        background = cam == null || (settings.skybox != null && settings.fog) ? settings.fogColor : cam.backgroundColor;
        if (world.staticVersion != bakedVersion) Bake(world);
        if (cam == null) return;

        var ct = cam.transform;
        cameraPosition = ct.position;
        var rot = ct.rotation;
        cameraForward = Vector3.Transform(-Vector3.UnitZ, rot);
        cameraUp = Vector3.Transform(Vector3.UnitY, rot);
        var cameraRight = Vector3.Transform(Vector3.UnitX, rot);
        fieldOfView = cam.fieldOfView; nearClip = cam.nearClip; farClip = cam.farClip;

        var sun = world.sun;
        sunDirection = sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(-0.3f, -1, -0.4f));
        sunColor = sun != null ? V3(sun.color) * sun.intensity : Vector3.One * 0.9f;
        ambientSky = V3(sun?.ambient ?? settings.ambientLight);
        ambientGround = V3(sun?.groundAmbient ?? settings.ambientLight * 0.6f);
        fogColor = V3(settings.fogColor);
        fogDensity = settings.fog ? MathF.Max(0, settings.fogDensity) : 0f;
        // exp(-(d·k)²) falls under 2 % at d·k ≈ 1.98
        drawDistance = fogDensity > 0 ? MathF.Min(cam.farClip, 1.98f / fogDensity) : cam.farClip;
        skybox = settings.skybox;
        farDetailDistance = rt.Service<RenderQuality>().farDetailDistance;
        skyRotationDegrees = skybox?.GetFloat(Material.Rotation) ?? 0f;
        viewFar = MathF.Max(nearClip + 1f, MathF.Min(farClip, drawDistance * 1.05f + 10f));

        var view = Matrix4x4.CreateLookAt(cameraPosition, cameraPosition + cameraForward, cameraUp);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad, aspect > 0 ? aspect : 16f / 9f,
            MathF.Max(0.01f, cam.nearClip), MathF.Max(cam.nearClip + 0.01f, drawDistance));
        ExtractPlanes(view * proj);
        // a sphere of radius r at distance d spans about 2r / (d · pixelAngle) pixels
        float pixelAngle = 2f * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f) / Math.Max(1, viewHeight);
        minRadiusPerMetre = MinPiecePixels * 0.5f * pixelAngle;

        BuildOcclusion(world, aspect);
        CollectSky();
        CollectChunks();
        CollectRenderers(world);
        CollectShadows(world);
        CollectParticles(world, cameraRight, cameraUp);
    }

    static Vector3 V3(Color c) => new(c.r, c.g, c.b);

    void CollectChunks()
    {
        for (int i = 0; i < chunkList.Count; i++)
        {
            var c = chunkList[i];
            if (!Visible(c.center, c.radius)) continue;
            float d = Vector3.Distance(c.center, cameraPosition) - c.radius;
            c.sortKey = c.radius > LargeChunkRadius ? 1e9f + d : d;
            c.drawn = c.farMesh != null && d > farDetailDistance ? c.farMesh : c.mesh;
            if (!ShownParts(c)) continue;
            if (backFaceCulling && !DropBackFacing(c)) continue;
            visibleChunks.Add(c);
            triangles += c.shownIndexCount / 3;
        }
        // insertion sort: a few dozen chunks, nearly in last frame's order, and List.Sort would allocate a delegate
        for (int i = 1; i < visibleChunks.Count; i++)
        {
            var c = visibleChunks[i];
            int j = i - 1;
            while (j >= 0 && visibleChunks[j].sortKey > c.sortKey) { visibleChunks[j + 1] = visibleChunks[j]; j--; }
            visibleChunks[j + 1] = c;
        }
    }

    /// <summary>
    /// The occlusion picture of this frame: every occluder box in the view and near enough to matter
    /// (one that would cover less than a few pixels hides nothing at this resolution).
    /// </summary>
    void BuildOcclusion(RenderWorld world, float aspect)
    {
        var list = world.occluders;
        occlusionOn = occlusionCulling && list.Count > 0;
        if (!occlusionOn) return;
        occlusion.Begin(cameraPosition, cameraForward, cameraUp, fieldOfView, aspect, nearClip);
        float minSize = 3f * 2f * MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f) / occlusion.height;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.isActiveAndEnabled) continue;
            var min = o.worldMin; var max = o.worldMax;
            var c = (min + max) * 0.5f;
            var ext = max - min;
            float r = ext.Length() * 0.5f;
            if (!Visible(c, r)) continue;
            float smallest = MathF.Min(ext.X, MathF.Min(ext.Y, ext.Z));
            if (smallest < Vector3.Distance(c, cameraPosition) * minSize) continue;
            occlusion.AddBox(min, max);
        }
        if (occlusion.occluders == 0) occlusionOn = false;
    }

    /// <summary>
    /// Which parts of the chunk's drawn mesh show: false when none does; otherwise the chunk's shown
    /// indices are set, or left null when every part shows.
    /// </summary>
    bool ShownParts(StaticChunk c)
    {
        c.shownCount = -1;
        var mesh = c.drawn;
        if (!occlusionOn) return true;
        if (occlusion.IsHidden(mesh.boundsMin, mesh.boundsMax)) { occludedParts++; return false; }
        var parts = mesh.parts;
        if (parts == null || parts.Length < 2) return true;
        if (c.shown.Length < mesh.triangles.Length) c.shown = new ushort[mesh.triangles.Length];
        int n = 0, hidden = 0;
        var src = mesh.triangles;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (!VisibleBox(p.min, p.max) || occlusion.IsHidden(p.min, p.max)) { hidden++; continue; }
            Array.Copy(src, p.firstIndex, c.shown, n, p.indexCount);
            n += p.indexCount;
        }
        occludedParts += hidden;
        if (n == 0) return false;
        if (hidden > 0) c.shownCount = n;
        return true;
    }

    /// <summary>Room for the largest chunk's indices, sized when the city is baked.</summary>
    ushort[] facing = Array.Empty<ushort>();

    /// <summary>
    /// Keeps of the chunk's shown triangles those facing the camera: false when none does. A triangle
    /// counts as facing away only when the camera is clearly behind its plane, so one seen edge-on
    /// stays for the rasteriser to decide.
    /// </summary>
    bool DropBackFacing(StaticChunk c)
    {
        var mesh = c.drawn;
        var vs = mesh.vertices;
        var src = c.shownIndices ?? mesh.triangles;
        int count = c.shownIndexCount, n = 0;
        var eye = cameraPosition;
        for (int k = 0; k + 2 < count; k += 3)
        {
            var a = vs[src[k]];
            var normal = Vector3.Cross(vs[src[k + 1]] - a, vs[src[k + 2]] - a);
            float side = Vector3.Dot(normal, eye - a);
            // behind the plane by more than a tenth of a millimetre
            if (side < 0 && side * side > 1e-8f * normal.LengthSquared()) continue;
            facing[n] = src[k]; facing[n + 1] = src[k + 1]; facing[n + 2] = src[k + 2];
            n += 3;
        }
        if (n == count) return true;
        if (n == 0) return false;
        Array.Copy(facing, c.shown, n);
        c.shownCount = n;
        return true;
    }

    /// <summary>
    /// The cells of the dome that show: inside the view's sides (the dome stands past the fog's
    /// reach in thick fog, yet still shows) and not hidden behind the buildings.
    /// </summary>
    void CollectSky()
    {
        if (skybox == null) return;
        var c = sky;
        var mesh = c.mesh;
        var parts = mesh.parts!;
        c.shownCount = -1;
        var place = skyPlacement = Matrix4x4.CreateScale(skyRadius) * Matrix4x4.CreateRotationY(-skyRotationDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(cameraPosition);
        int n = 0, hidden = 0;
        var src = mesh.triangles;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            // the cell's box turned with the dome: its centre moved, its half extent through the absolute matrix
            var centre = Vector3.Transform((p.min + p.max) * 0.5f, place);
            var h = (p.max - p.min) * 0.5f;
            var e = new Vector3(
                MathF.Abs(place.M11) * h.X + MathF.Abs(place.M21) * h.Y + MathF.Abs(place.M31) * h.Z,
                MathF.Abs(place.M12) * h.X + MathF.Abs(place.M22) * h.Y + MathF.Abs(place.M32) * h.Z,
                MathF.Abs(place.M13) * h.X + MathF.Abs(place.M23) * h.Y + MathF.Abs(place.M33) * h.Z);
            var min = centre - e; var max = centre + e;
            if (!VisibleBox(min, max, sidesOnly: true) || (occlusionOn && occlusion.IsHidden(min, max))) { hidden++; continue; }
            Array.Copy(src, p.firstIndex, c.shown, n, p.indexCount);
            n += p.indexCount;
        }
        if (n == 0) return;
        if (hidden > 0) c.shownCount = n;
        skyShown = true;
    }

    /// <summary>True when an axis-aligned box is at least partly inside the view (between its sides only, if asked).</summary>
    bool VisibleBox(Vector3 min, Vector3 max, bool sidesOnly = false)
    {
        for (int i = 0; i < (sidesOnly ? 4 : 6); i++)
        {
            var pl = planes[i];
            // the box's corner farthest along the plane's normal
            var far = new Vector3(pl.Normal.X >= 0 ? max.X : min.X, pl.Normal.Y >= 0 ? max.Y : min.Y, pl.Normal.Z >= 0 ? max.Z : min.Z);
            if (Plane.DotCoordinate(pl, far) < 0) return false;
        }
        return true;
    }

    void CollectRenderers(RenderWorld world)
    {
        var list = world.renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.isStatic) continue;
            if (r is MeshRenderer mr)
            {
                var m = r.DrawnMaterial(0);
                float cut = m.hasHeight ? r.transform.position.Y + m.heightValue : NoCut;
                AddPiece(mr.mesh, r.transform.localToWorldMatrix, m, m.mainColor, cut, r.fade);
            }
            else if (r is SkinnedMeshRenderer sr)
            {
                var root = r.transform.position.Y;
                var parts = sr.parts;
                for (int k = 0; k < parts.Count; k++)
                {
                    var p = parts[k];
                    var m = r.DrawnMaterial(p.materialIndex);
                    float cut = m.hasHeight ? root + m.heightValue : NoCut;
                    if (!p.bone.gameObject.IsLive) continue;
                    AddPiece(p.mesh, p.offset * p.bone.localToWorldMatrix, m, m.mainColor * p.tint, cut, r.fade);
                }
            }
        }
        for (int i = 0; i < batches.Count; i++) triangles += batches[i].count * batches[i].mesh.triangleCount;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddPiece(Mesh mesh, in Matrix4x4 world, Material m, Color c, float cut, float fade)
    {
        if (fade <= 0.01f) { culledPieces++; return; }
        var center = Vector3.Transform(mesh.boundsCenter, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float radius = mesh.boundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        float distance = Vector3.Distance(center, cameraPosition);
        if (!Visible(center, radius) || radius < distance * minRadiusPerMetre) { culledPieces++; return; }
        if (occlusionOn && occlusion.IsHidden(center, radius)) { culledPieces++; occludedParts++; return; }
        // afar, the simpler version (a piece is small there: its outline stays, its corners go)
        if (distance - radius > movingFarDistance && mesh.farVersion is Mesh far) mesh = far;
        drawnPieces++;
        // a plain-coloured texture is a colour: the main one folds into the tint (no lookup at all),
        // a glow map stands for every map of its colour (so pieces made with their own copies batch)
        var main = m.mainTex;
        if (main != null && m.alphaGlowValue <= 0 && main.IsSolid(out var mc)) { c *= mc.ToColor(); main = null; }
        var glow = m.emissionTex;
        if (glow != null && glow.IsSolid(out var gc)) glow = SolidGlow(glow, gc);
        // a piece being cut away (a dissolving wreck) shows its cut rather than a fade
        bool dithered = fade < 0.99f && cut >= NoCut;
        var key = new BatchKey(mesh, main, glow, main != null ? m.alphaGlowValue : 0f, cut < NoCut, dithered);
        if (!batchByKey.TryGetValue(key, out var batch))
        {
            if (spareBatches.TryPop(out var spare)) { spare.Reset(mesh, main, glow, key.alphaGlow, cut < NoCut, dithered); batch = spare; }
            else batch = new InstanceBatch(mesh, main, glow, key.alphaGlow, cut < NoCut, dithered);
            batchByKey[key] = batch;
        }
        if (batch.count == 0) { batches.Add(batch); batch.lastUsed = frameNumber; }
        var packed = world;
        packed.M14 = c.r; packed.M24 = c.g; packed.M34 = c.b; packed.M44 = dithered ? fade : cut;
        batch.Add(packed);
    }

    void CollectShadows(RenderWorld world)
    {
        var list = world.shadows;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            var p = s.transform.position;
            float h = MathF.Max(0, p.Y - s.groundHeight);
            float fade = MathUtil.Clamp01(1 - h / 4f);
            if (fade <= 0) continue;
            var c = new Vector3(p.X + s.offset.X, s.groundHeight + 0.03f, p.Z + s.offset.Y);
            float r = s.radius * (1 + h * 0.15f);
            if (!Visible(c, r)) continue;
            shadows.Add(c, new Vector3(r, 0, 0), new Vector3(0, 0, -r), new Color(0, 0, 0, s.strength * fade).ToColor32());
        }
    }

    void CollectParticles(RenderWorld world, Vector3 right, Vector3 up)
    {
        var list = world.particleSystems;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            var into = ps.additive ? additiveParticles : particles;
            var arr = ps.particles;
            for (int k = 0; k < ps.count; k++)
            {
                ps.Look(arr[k], out var c, out var size);
                if (c.a <= 0.004f || size <= 0) continue;
                if (!Visible(arr[k].position, size)) continue;
                // a puff at the camera would only cover the screen, again and again: it fades out
                // as it comes within a few metres, and so do all its pixels
                float near = MathUtil.Clamp01((Vector3.Distance(arr[k].position, cameraPosition) - ParticleFadeNear) / ParticleFadeLength);
                if (near < 1f)
                {
                    if (ps.additive) c = new Color(c.r * near, c.g * near, c.b * near, c.a * near);
                    else c = c with { a = c.a * near };
                    if (c.a <= 0.004f) continue;
                }
                float h = size * 0.5f;
                into.Add(arr[k].position, right * h, up * h, c.ToColor32());
            }
        }
    }

    readonly Dictionary<Color32, Texture2D> glowByColour = new();

    /// <summary>The first glow map seen of colour <paramref name="c"/>, which stands for all of them.</summary>
    Texture2D SolidGlow(Texture2D t, Color32 c)
    {
        if (glowByColour.TryGetValue(c, out var known) && known.IsSolid(out var kc) && kc == c) return known;
        glowByColour[c] = t;
        return t;
    }

    void ForgetStaleBatches()
    {
        staleKeys.Clear();
        foreach (var (key, b) in batchByKey) if (frameNumber - b.lastUsed > ForgetAfterFrames) staleKeys.Add(key);
        for (int i = 0; i < staleKeys.Count; i++)
            if (batchByKey.Remove(staleKeys[i], out var b) && spareBatches.Count < MaxSpareBatches) { b.Reset(null!, null, null, 0, false, false); spareBatches.Push(b); }
    }

    // ---------------------------------------------------------------- culling

    void ExtractPlanes(Matrix4x4 m)
    {
        planes[0] = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        planes[1] = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        planes[2] = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        planes[3] = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        planes[4] = Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43));
        planes[5] = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    /// <summary>True when a sphere is at least partly inside the view and nearer than the fog hides.</summary>
    public bool Visible(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(planes[i], center) < -radius) return false;
        return true;
    }

    // ---------------------------------------------------------------- baking

    void Bake(RenderWorld world)
    {
        bakedVersion = world.staticVersion;
        foreach (var c in chunkList) { retiredMeshes.Add(c.mesh); if (c.farMesh != null) retiredMeshes.Add(c.farMesh); }
        chunkList.Clear();
        var groups = new Dictionary<(Texture2D?, Texture2D?, float, int, int), List<MeshRenderer>>();
        foreach (var r in world.renderers)
        {
            if (!r.isStatic || r is not MeshRenderer mr) continue;
            var m = r.DrawnMaterial(0);
            var p = Vector3.Transform(mr.mesh.boundsCenter, r.transform.localToWorldMatrix);
            var key = (m.mainTex, m.emissionTex, m.alphaGlowValue, (int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
            if (!groups.TryGetValue(key, out var l)) groups[key] = l = new List<MeshRenderer>();
            l.Add(mr);
        }
        var near = new MeshBuilder();
        var far = new MeshBuilder();
        foreach (var (key, list) in groups)
        {
            near.Clear(); far.Clear();
            bool anyFar = false;
            void Emit()
            {
                var farMesh = anyFar && far.VertexCount < near.VertexCount ? far.ToMesh("Chunk (far)") : null;
                chunkList.Add(new StaticChunk(near.ToMesh("Chunk"), farMesh, key.Item1, key.Item2, key.Item3));
                near.Clear(); far.Clear(); anyFar = false;
            }
            foreach (var mr in list)
            {
                var fm = mr.farMesh ?? mr.mesh;
                if (near.VertexCount + mr.mesh.vertexCount > Mesh.MaxVertices - 1 || far.VertexCount + fm.vertexCount > Mesh.MaxVertices - 1) Emit();
                var place = mr.transform.localToWorldMatrix;
                var tint = mr.DrawnMaterial(0).mainColor;
                // a mesh without parts of its own is one part of the chunk
                if (mr.mesh.parts == null) near.BeginPart();
                near.Add(mr.mesh, place, tint);
                near.EndPart();
                if (fm.vertexCount > 0)
                {
                    if (fm.parts == null) far.BeginPart();
                    far.Add(fm, place, tint);
                    far.EndPart();
                }
                anyFar |= mr.farMesh != null;
            }
            if (near.VertexCount > 0) Emit();
        }
        int most = 0;
        foreach (var c in chunkList) most = Math.Max(most, c.shown.Length);
        if (facing.Length < most) facing = new ushort[most];
    }
}
