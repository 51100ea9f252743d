using System.Numerics;

namespace Ironshift.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Conventions: right-handed, +Y up, <see cref="forward"/> is −Z, <see cref="right"/> is +X.
/// World values are composed from the parent chain when read; writes take effect at once.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Transform? parentT;

    internal Transform(SceneObject owner) => gameObject = owner;

    public SceneObject gameObject { get; }
    Vector3 lp;
    Quaternion lr = Quaternion.Identity;
    Vector3 ls = Vector3.One;
    public Vector3 localPosition { get => lp; set { lp = value; Changed(); } }
    public Quaternion localRotation { get => lr; set { lr = value; Changed(); } }
    public Vector3 localScale { get => ls; set { ls = value; Changed(); } }

    /// <summary>Stamps of changes: one count for every transform of the process, so a stamp is never reused.</summary>
    static long changeClock;
    long changedAt;
    void Changed() => changedAt = Interlocked.Increment(ref changeClock);

    /// <summary>
    /// The latest change to this transform's local values or parent, or to any of its parents'; a
    /// number that only grows, the same as long as the world pose is. Cheaper to ask than the pose.
    /// </summary>
    public long lastChangeInChain
    {
        get
        {
            long m = 0;
            for (var t = this; t != null; t = t.parentT) if (t.changedAt > m) m = t.changedAt;
            return m;
        }
    }

    public Transform? parent => parentT;
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform root { get { var t = this; while (t.parentT != null) t = t.parentT; return t; } }

    /// <summary>Local-to-world matrix (System.Numerics row-vector layout: translation in M41..M43).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parentT == null ? m : m * parentT.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get => parentT == null ? localPosition : Vector3.Transform(localPosition, parentT.localToWorldMatrix);
        set
        {
            if (parentT == null) { localPosition = value; return; }
            Matrix4x4.Invert(parentT.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => parentT == null ? localRotation : Quaternion.Normalize(parentT.rotation * localRotation);
        set => localRotation = parentT == null ? value : Quaternion.Normalize(Quaternion.Inverse(parentT.rotation) * value);
    }

    /// <summary>World scale, approximated as the product of local scales (exact without skew).</summary>
    public Vector3 lossyScale => parentT == null ? localScale : localScale * parentT.lossyScale;

    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }

    /// <summary>Turns so that <see cref="forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => rotation = MathUtil.LookRotation(target - position, Vector3.UnitY);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentT) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept;
    /// otherwise the local values are kept. Moving between live and detached hierarchies runs the
    /// activation rules (wake, enable, disable) of the objects concerned.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException($"cannot parent '{gameObject.name}' under its own child");
        var wp = position; var wr = rotation; var ws = lossyScale;
        var oldScene = gameObject.scene;

        if (parentT != null) parentT.children.Remove(this);
        else oldScene?.RemoveRoot(gameObject);
        parentT = newParent;
        Changed();
        if (parentT != null) parentT.children.Add(this);
        else oldScene?.AddRoot(gameObject);

        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = parentT?.lossyScale ?? Vector3.One;
            localScale = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, ps.Z == 0 ? 0 : ws.Z / ps.Z);
        }
        var newScene = parentT != null ? parentT.gameObject.scene : oldScene;
        gameObject.SetSceneRecursive(newScene);
        gameObject.RefreshActivation();
    }

    /// <summary>Moves this transform within its parent's children (drawing and search order).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentT == null) return;
        parentT.children.Remove(this);
        parentT.children.Insert(Math.Clamp(index, 0, parentT.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur == null) return null;
            Transform? next = null;
            foreach (var c in cur.children) if (c.gameObject.name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    internal void DetachForDestroy()
    {
        if (parentT != null) { parentT.children.Remove(this); parentT = null; Changed(); }
    }

    public override string ToString() => $"Transform({gameObject.name})";
}
