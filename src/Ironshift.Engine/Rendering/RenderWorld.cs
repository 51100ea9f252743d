using Ironshift.Engine.Particles;

namespace Ironshift.Engine.Rendering;

/// <summary>
/// What there is to draw: every live renderer, camera, light, blob shadow and particle system,
/// registered when enabled and dropped when disabled, so a frame never searches the scene.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<BlobShadow> shadows = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    internal readonly List<OccluderBox> occluders = new();

    /// <summary>Raised whenever the set of static renderers changes: the renderer bakes again.</summary>
    public int staticVersion { get; private set; }

    /// <summary>The enabled camera with the highest depth: the one that draws.</summary>
    public Camera? activeCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < cameras.Count; i++) if (best == null || cameras[i].depth > best.depth) best = cameras[i];
            return best;
        }
    }

    /// <summary>The enabled camera on the object called "Main Camera", else <see cref="activeCamera"/>.</summary>
    public Camera? mainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].gameObject.name == Camera.MainCameraName) return cameras[i];
            return activeCamera;
        }
    }

    /// <summary>The sun: the first enabled light.</summary>
    public Light? sun => lights.Count > 0 ? lights[0] : null;

    internal void StaticChanged() => staticVersion++;

    /// <summary>Particles move on the scaled clock, after the behaviours' update.</summary>
    public override void OnUpdate(float deltaTime)
    {
        for (int i = particleSystems.Count - 1; i >= 0; i--) if (i < particleSystems.Count) particleSystems[i].Simulate(deltaTime);
    }

    internal void Add(Renderer r)
    {
        if (!Add(renderers, r, ref r.worldIndex)) return;
        if (r.isStatic) { staticVersion++; return; }
        // a moving renderer's far versions are made now, not in the frame that first sees it from afar
        if (r is MeshRenderer mr) _ = mr.mesh.farVersion;
        else if (r is SkinnedMeshRenderer sr) foreach (var p in sr.parts) _ = p.mesh.farVersion;
    }
    internal void Remove(Renderer r) { if (Remove(renderers, r, ref r.worldIndex, (x, i) => x.worldIndex = i) && r.isStatic) staticVersion++; }
    internal void Add(Camera c) => Add(cameras, c, ref c.worldIndex);
    internal void Remove(Camera c) => Remove(cameras, c, ref c.worldIndex, (x, i) => x.worldIndex = i);
    internal void Add(Light l) => Add(lights, l, ref l.worldIndex);
    internal void Remove(Light l) => Remove(lights, l, ref l.worldIndex, (x, i) => x.worldIndex = i);
    internal void Add(BlobShadow s) => Add(shadows, s, ref s.worldIndex);
    internal void Remove(BlobShadow s) => Remove(shadows, s, ref s.worldIndex, (x, i) => x.worldIndex = i);
    internal void Add(OccluderBox o) => Add(occluders, o, ref o.worldIndex);
    internal void Remove(OccluderBox o) => Remove(occluders, o, ref o.worldIndex, (x, i) => x.worldIndex = i);
    internal void Add(ParticleSystem p) => Add(particleSystems, p, ref p.worldIndex);
    internal void Remove(ParticleSystem p) => Remove(particleSystems, p, ref p.worldIndex, (x, i) => x.worldIndex = i);

    static bool Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return false;
        index = list.Count;
        list.Add(item);
        return true;
    }

    // Order is kept (the first light stays the sun, cameras of equal depth keep their order).
    static bool Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        if (index < 0) return false;
        int at = index;
        list.RemoveAt(at);
        index = -1;
        for (int i = at; i < list.Count; i++) setIndex(list[i], i);
        return true;
    }
}
