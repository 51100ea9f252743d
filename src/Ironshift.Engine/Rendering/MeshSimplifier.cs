using System.Numerics;

namespace Ironshift.Engine.Rendering;

/// <summary>
/// Far versions of small meshes by vertex clustering: the mesh's box is cut into a few cells a side,
/// the vertices in one cell that face the same way become one at their middle, and the triangles
/// that collapse or turn over go. The outline moves by less than a cell, so a robot or a car forty
/// metres away keeps its shape with fewer corners.
/// </summary>
public static class MeshSimplifier
{
    /// <summary>Cells along the mesh's longest side.</summary>
    public const int CellsPerSide = 8;
    /// <summary>Meshes with fewer triangles than this stay as they are.</summary>
    public const int MinTriangles = 24;
    /// <summary>A far version must drop at least this share of the triangles to be worth a draw of its own.</summary>
    public const float MinSaving = 0.3f;

    /// <summary>The far version of <paramref name="mesh"/>, or null when it would not save enough.</summary>
    public static Mesh? FarVersion(Mesh mesh)
    {
        if (mesh.triangleCount < MinTriangles || mesh.vertexCount == 0) return null;
        var size = mesh.boundsMax - mesh.boundsMin;
        float cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / CellsPerSide;
        if (cell <= 0) return null;
        var vs = mesh.vertices; var ns = mesh.normals; var us = mesh.uv; var cs = mesh.colors;
        var map = new int[vs.Length];
        var byKey = new Dictionary<(int, int, int, int), int>();
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color32>();
        for (int i = 0; i < vs.Length; i++)
        {
            var c = (vs[i] - mesh.boundsMin) / cell;
            var key = ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z), Facing(ns[i]));
            if (!byKey.TryGetValue(key, out int at))
            {
                at = pos.Count;
                byKey[key] = at;
                pos.Add(vs[i]); nrm.Add(Vector3.Zero); uv.Add(us[i]); col.Add(cs?[i] ?? Color32.White);
            }
            nrm[at] += ns[i];
            map[i] = at;
        }
        // a cell's vertex sits at the middle of those it stands for: no corner reaches out past the
        // rest (a fin's tip would pull a whole roof to a point)
        var sum = new Vector3[pos.Count];
        var count = new int[pos.Count];
        for (int i = 0; i < vs.Length; i++) { sum[map[i]] += vs[i]; count[map[i]]++; }
        for (int k = 0; k < pos.Count; k++)
        {
            pos[k] = sum[k] / count[k];
            nrm[k] = nrm[k].LengthSquared() > 1e-12f ? Vector3.Normalize(nrm[k]) : Vector3.UnitY;
        }
        var tris = new List<ushort>(mesh.triangles.Length);
        var seen = new HashSet<(int, int, int)>();
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = map[t[i]], b = map[t[i + 1]], c = map[t[i + 2]];
            if (a == b || b == c || a == c) continue;
            // a triangle that the merge turned over would show its back: it goes too
            var before = Vector3.Cross(vs[t[i + 1]] - vs[t[i]], vs[t[i + 2]] - vs[t[i]]);
            if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), before) <= 0) continue;
            // the same triangle twice (from merged faces) draws once
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(key)) continue;
            tris.Add((ushort)a); tris.Add((ushort)b); tris.Add((ushort)c);
        }
        if (tris.Count == 0 || tris.Count > mesh.triangles.Length * (1 - MinSaving)) return null;
        return new Mesh(mesh.name + " (far)", pos.ToArray(), nrm.ToArray(), uv.ToArray(), tris.ToArray(), cs != null ? col.ToArray() : null);
    }

    /// <summary>Which of the six directions a normal points most along.</summary>
    static int Facing(Vector3 n)
    {
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        if (ax >= ay && ax >= az) return n.X >= 0 ? 0 : 1;
        if (ay >= az) return n.Y >= 0 ? 2 : 3;
        return n.Z >= 0 ? 4 : 5;
    }
}
