using EMesh = Ironshift.Engine.Rendering.Mesh;

namespace Ironshift.Rendering;

/// <summary>
/// Where each moving part's mesh sits in one shared set of vertex and index buffers: a run of
/// vertices and a run of indices, handed out end to end. A mesh keeps its sizes for life, so one
/// whose data changed is written again into its own run. When the end is reached the whole arena is
/// laid out again from the meshes used lately, with room to grow, and every one of them is written
/// again; the runs of meshes removed meanwhile come back then. Only bookkeeping: the caller uploads.
/// </summary>
public sealed class ArenaLayout
{
    /// <summary>A mesh's runs: the index of its first vertex and of its first index, and their lengths.</summary>
    public struct Place
    {
        public int baseVertex, firstIndex, vertexCount, indexCount, version, lastUsed;
    }

    /// <summary>What the caller has to upload after <see cref="Find"/>.</summary>
    public enum Upload
    {
        /// <summary>The mesh's data is in place already.</summary>
        None,
        /// <summary>Write this mesh into its place.</summary>
        This,
        /// <summary>The arena was laid out again: make the buffers at the new capacities and write every mesh in <see cref="Places"/>.</summary>
        All,
    }

    readonly Dictionary<EMesh, Place> places = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> order = new();
    readonly int keepFrames;

    public ArenaLayout(int vertexCapacity = 4096, int indexCapacity = 16384, int keepFrames = GpuCache.ReleaseAfterFrames)
    {
        VertexCapacity = Math.Max(1, vertexCapacity);
        IndexCapacity = Math.Max(1, indexCapacity);
        this.keepFrames = keepFrames;
    }

    public int VertexCapacity { get; private set; }
    public int IndexCapacity { get; private set; }
    /// <summary>Vertices and indices handed out so far, including the runs of meshes removed since the last layout.</summary>
    public int VerticesUsed { get; private set; }
    public int IndicesUsed { get; private set; }
    /// <summary>How many times the arena was laid out again (each one rewrites every mesh).</summary>
    public int Layouts { get; private set; }

    /// <summary>The meshes that have a place, with it.</summary>
    public IReadOnlyDictionary<EMesh, Place> Places => places;

    /// <summary>The place for <paramref name="m"/>'s current data, made or refreshed as needed; <paramref name="frame"/> marks it used.</summary>
    public Upload Find(EMesh m, int frame, out Place place)
    {
        int nv = m.vertexCount, ni = m.triangles.Length;
        if (places.TryGetValue(m, out place))
        {
            place.lastUsed = frame;
            var up = place.version == m.version ? Upload.None : Upload.This;
            place.version = m.version;
            places[m] = place;
            return up;
        }
        if (VerticesUsed + nv <= VertexCapacity && IndicesUsed + ni <= IndexCapacity)
        {
            place = Append(m, nv, ni, frame);
            return Upload.This;
        }
        Relayout(m, nv, ni, frame);
        place = places[m];
        return Upload.All;
    }

    /// <summary>Forgets a mesh (its run stays unused until the next layout).</summary>
    public bool Remove(EMesh m)
    {
        if (!places.Remove(m)) return false;
        order.Remove(m);
        return true;
    }

    Place Append(EMesh m, int nv, int ni, int frame)
    {
        var p = new Place
        {
            baseVertex = VerticesUsed, firstIndex = IndicesUsed, vertexCount = nv, indexCount = ni, version = m.version, lastUsed = frame,
        };
        VerticesUsed += nv; IndicesUsed += ni;
        places[m] = p;
        order.Add(m);
        return p;
    }

    /// <summary>
    /// Lays every mesh used within <see cref="keepFrames"/> frames out again end to end, in the order
    /// they came, then <paramref name="m"/>; the capacities double until all of it fits with as much
    /// again to spare, so a scene that keeps adding meshes lays out again rarely.
    /// </summary>
    void Relayout(EMesh m, int nv, int ni, int frame)
    {
        Layouts++;
        var kept = new List<(EMesh mesh, int lastUsed)>(order.Count);
        long needV = nv, needI = ni;
        foreach (var k in order)
        {
            var p = places[k];
            if (frame - p.lastUsed > keepFrames) continue;
            kept.Add((k, p.lastUsed));
            needV += k.vertexCount; needI += k.triangles.Length;
        }
        while (VertexCapacity < needV * 2) VertexCapacity *= 2;
        while (IndexCapacity < needI * 2) IndexCapacity *= 2;
        places.Clear(); order.Clear();
        VerticesUsed = IndicesUsed = 0;
        foreach (var (k, lastUsed) in kept) Append(k, k.vertexCount, k.triangles.Length, lastUsed);
        Append(m, nv, ni, frame);
    }
}
