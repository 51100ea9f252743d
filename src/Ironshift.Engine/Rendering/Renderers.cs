using System.Numerics;
using Ironshift.Engine.Animation;

namespace Ironshift.Engine.Rendering;

/// <summary>
/// Base of everything drawn with the lighting shader. Holds a list of shared materials; reading
/// <see cref="material"/> or <see cref="materials"/> gives this renderer its own copies on first use,
/// so that changing them leaves the shared materials (and every other renderer using them) alone.
/// </summary>
public abstract class Renderer : Component, IAnimatableColor
{
    Material[] shared = { DefaultMaterial };
    Material[]? own;
    internal int worldIndex = -1;

    /// <summary>
    /// How much of a moving renderer shows, 1 (all of it, the default) down to 0: below 1 its pieces are
    /// drawn dithered, a screen-door pattern with that share of the pixels left (a robot between the camera
    /// and the player). Static renderers ignore it. Takes effect at the next frame drawn.
    /// </summary>
    public float fade = 1f;

    /// <summary>The white material renderers start with.</summary>
    public static readonly Material DefaultMaterial = new(Color.White, "Default");

    public Material sharedMaterial
    {
        get => shared[0];
        set { shared = (Material[])shared.Clone(); shared[0] = value; if (own != null) own[0] = value; }
    }

    /// <summary>The shared materials; assigning drops this renderer's own copies.</summary>
    public Material[] sharedMaterials
    {
        get => (Material[])shared.Clone();
        set
        {
            if (value.Length == 0) throw new ArgumentException("a renderer needs at least one material");
            shared = (Material[])value.Clone(); own = null;
        }
    }

    /// <summary>This renderer's own first material, copied from the shared one on first use.</summary>
    public Material material
    {
        get => Own()[0];
        set => Own()[0] = value;
    }

    /// <summary>This renderer's own materials (copied on first use). The array is live: writing an entry changes what draws.</summary>
    public Material[] materials
    {
        get => Own();
        set
        {
            if (value.Length == 0) throw new ArgumentException("a renderer needs at least one material");
            own = (Material[])value.Clone();
            if (shared.Length != own.Length) { var s = new Material[own.Length]; for (int i = 0; i < s.Length; i++) s[i] = i < shared.Length ? shared[i] : own[i]; shared = s; }
        }
    }

    /// <summary>True once this renderer has its own copies of its materials.</summary>
    public bool hasOwnMaterials => own != null;

    Material[] Own()
    {
        if (own == null)
        {
            own = new Material[shared.Length];
            for (int i = 0; i < own.Length; i++) own[i] = new Material(shared[i]) { name = shared[i].name + " (Instance)" };
        }
        return own;
    }

    /// <summary>The material drawn for slot <paramref name="index"/>: the own copy when there is one, else the shared one.</summary>
    public Material DrawnMaterial(int index)
    {
        var arr = own ?? shared;
        return arr[index < arr.Length ? index : arr.Length - 1];
    }

    /// <summary>
    /// Static renderers never move: the renderer bakes them with others of the same textures into a few
    /// big meshes when the set of static renderers changes. Moving one, or changing its colour, shows
    /// only at the next bake.
    /// </summary>
    public bool isStatic
    {
        get => staticValue;
        set
        {
            if (staticValue == value) return;
            staticValue = value;
            if (worldIndex >= 0) runtime.Service<RenderWorld>().StaticChanged();
        }
    }
    bool staticValue;

    Color IAnimatableColor.color { get => material.color; set => material.color = value; }

    protected override void OnEnable() => runtime.Service<RenderWorld>().Add(this);
    protected override void OnDisable() => runtime.Service<RenderWorld>().Remove(this);
}

/// <summary>Draws a mesh with its first material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    Mesh meshValue = Mesh.Cube;

    public Mesh mesh
    {
        get => meshValue;
        set
        {
            if (meshValue == value) return;
            meshValue = value;
            if (isStatic && isActiveAndEnabled) runtime.Service<RenderWorld>().StaticChanged();
        }
    }

    Mesh? farMeshValue;

    /// <summary>
    /// For static renderers: a simpler version (fewer vertices) baked beside <see cref="mesh"/> and drawn
    /// once its chunk is beyond the far-detail distance. Null draws the mesh at every distance.
    /// </summary>
    public Mesh? farMesh
    {
        get => farMeshValue;
        set
        {
            if (farMeshValue == value) return;
            farMeshValue = value;
            if (isStatic && isActiveAndEnabled) runtime.Service<RenderWorld>().StaticChanged();
        }
    }
}

/// <summary>One rigid piece of a <see cref="SkinnedMeshRenderer"/>: a mesh that follows a bone.</summary>
public sealed class RigidPart
{
    public RigidPart(Mesh mesh, Transform bone, Matrix4x4 offset, Color tint, int materialIndex = 0)
    {
        this.mesh = mesh; this.bone = bone; this.offset = offset; this.tint = tint; this.materialIndex = materialIndex;
    }
    public Mesh mesh { get; set; }
    public Transform bone { get; set; }
    /// <summary>The piece's pose relative to its bone (row-vector layout).</summary>
    public Matrix4x4 offset { get; set; }
    /// <summary>Multiplied into the material colour, so the pieces of one body can differ in shade.</summary>
    public Color tint { get; set; }
    public int materialIndex { get; set; }
}

/// <summary>
/// A body made of rigid pieces that follow bones (a robot's limbs), drawn with the renderer's
/// materials. One renderer, one set of materials: giving it a new skin texture skins the whole body.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public List<RigidPart> parts { get; } = new();

    public RigidPart AddPart(Mesh mesh, Transform bone, Vector3 localPosition, Vector3 localScale, Color tint, Quaternion? localRotation = null, int materialIndex = 0)
    {
        var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(localPosition);
        var p = new RigidPart(mesh, bone, m, tint, materialIndex);
        parts.Add(p);
        _ = mesh.farVersion; // made now, not in the first frame that sees the part from afar
        return p;
    }
}

/// <summary>A soft dark spot on the ground under its object, fading as the object rises.</summary>
public sealed class BlobShadow : Component
{
    internal int worldIndex = -1;
    public float radius { get; set; } = 0.8f;
    /// <summary>Darkness under an object standing on the ground, 0 to 1.</summary>
    public float strength { get; set; } = 0.55f;
    /// <summary>World height of the ground the shadow lies on.</summary>
    public float groundHeight { get; set; }
    /// <summary>Offset of the spot from the object's position on the ground plane.</summary>
    public Vector2 offset { get; set; }

    protected override void OnEnable() => runtime.Service<RenderWorld>().Add(this);
    protected override void OnDisable() => runtime.Service<RenderWorld>().Remove(this);
}

/// <summary>
/// A solid box that hides what is behind it (a building): the renderer leaves out static parts and
/// moving pieces that boxes like this cover completely. The box is axis-aligned in the world, at the
/// object's position plus <see cref="center"/>; every ray into it must meet a drawn, opaque surface.
/// </summary>
public sealed class OccluderBox : Component
{
    internal int worldIndex = -1;
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    public Vector3 worldMin => transform.position + center - size * 0.5f;
    public Vector3 worldMax => transform.position + center + size * 0.5f;

    protected override void OnEnable() => runtime.Service<RenderWorld>().Add(this);
    protected override void OnDisable() => runtime.Service<RenderWorld>().Remove(this);
}
