/*
 * Builds the render queue for many camera positions in the street and checks what culling leaves
 * out against geometry worked out here. StreetViews supplies the cameras, DrawnTriangles and
 * ShownParts read back what a build kept, and Blocked and InView decide independently whether a
 * point could be seen. The tests share one street, its camera and its render settings, so each
 * test places the camera before it builds, and the sky test puts the settings back when it ends.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Xunit.Abstractions;
using Ironshift.Game.World;

namespace Ironshift.Game.Tests.World;

/// <summary>What the buildings hide is left out of the street's drawing, and nothing that shows is.</summary>
public class StreetCullingTests : IClassFixture<StreetWorld>
{
    readonly StreetWorld w;
    readonly ITestOutputHelper output;

    public StreetCullingTests(StreetWorld world, ITestOutputHelper output) { w = world; this.output = output; }

    /// <summary>Views from the roads: at junctions and mid-block, at a walker's, the follow camera's and a raised height, all round.</summary>
    static IEnumerable<(Vector3 eye, Vector3 forward)> StreetViews()
    {
        for (int i = 0; i < StreetLayout.Roads; i += 2)
            for (int j = 0; j < StreetLayout.Roads; j++)
            {
                // Even j stands on the junction; odd j stands 2.5 m to the side and half a period
                // back, which is mid-block.
                float x = StreetLayout.RoadCentre(i) + (j % 2 == 0 ? 0 : 2.5f), z = StreetLayout.RoadCentre(j) - (j % 2) * StreetLayout.Period / 2f;
                foreach (var height in new[] { 1.7f, 4f, 9f })
                    for (int a = 0; a < 8; a++)
                    {
                        // Eight headings 45 degrees apart, all turned by 0.2 rad so that none runs
                        // exactly along a street. The 9 m eye looks down about 14 degrees, the
                        // lower ones about 3.
                        float yaw = a / 8f * MathF.Tau + 0.2f, pitch = height > 5f ? -0.25f : -0.05f;
                        yield return (new Vector3(x, height, z), Vector3.Normalize(new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch))));
                    }
            }
    }

    Camera Camera()
    {
        // An active camera is reused and one is added only when there is none, so callers must set
        // position and rotation themselves.
        var cam = w.Rt.Service<RenderWorld>().activeCamera;
        if (cam != null) return cam;
        var o = new SceneObject("Main Camera");
        var c = o.Add<Camera>();
        w.Rt.Scenes.ActiveScene.Add(o);
        return c;
    }

    /// <summary>The triangles of the chunk meshes drawn this frame, as (mesh, its three indices).</summary>
    static HashSet<(Mesh, ushort, ushort, ushort)> DrawnTriangles(RenderQueue q)
    {
        var set = new HashSet<(Mesh, ushort, ushort, ushort)>();
        foreach (var c in q.visibleChunks)
        {
            // Without a shown list the chunk draws from its mesh's own indices. In both cases
            // shownIndexCount, not the array's length, says how many are drawn.
            var idx = c.shownIndices ?? c.drawn.triangles;
            for (int k = 0; k + 2 < c.shownIndexCount; k += 3) set.Add((c.drawn, idx[k], idx[k + 1], idx[k + 2]));
        }
        return set;
    }

    /// <summary>True when the segment from the eye to the point passes through a building's closed box on its way.</summary>
    bool Blocked(Vector3 eye, Vector3 point)
    {
        // Clips the segment against each box one axis at a time: t0 is the latest entry and t1 the
        // earliest exit, as fractions of the way from eye to point. The box is hit if some stretch
        // is left after all three axes.
        var d = point - eye;
        foreach (var b in w.Layout.Buildings)
        {
            var min = new Vector3(b.Centre.X - b.Size.X / 2, b.Centre.Y - b.Size.Y / 2, b.Centre.Z - b.Size.Z / 2);
            var max = new Vector3(b.Centre.X + b.Size.X / 2, b.RoofHeight, b.Centre.Z + b.Size.Z / 2);
            // The end stops just short of 1 so that a wall does not hide its own front. With the
            // eye at 0 and a wall from 10 to 20, a point at 10 enters at 1 and misses, while a
            // point at 20 enters at 0.5 and is blocked.
            float t0 = 0, t1 = 1 - 1e-4f;
            bool miss = false;
            for (int k = 0; k < 3 && !miss; k++)
            {
                float o = k == 0 ? eye.X : k == 1 ? eye.Y : eye.Z, dd = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
                float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z, hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
                // The segment runs along this pair of planes, so dividing by dd would be
                // meaningless: it either lies between them all the way or misses the box.
                if (MathF.Abs(dd) < 1e-9f) { if (o < lo || o > hi) miss = true; continue; }
                float a = (lo - o) / dd, c = (hi - o) / dd;
                // A segment running in the negative direction meets the high plane first, so the
                // two are swapped to keep entry before exit.
                if (a > c) (a, c) = (c, a);
                t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, c);
                if (t0 > t1) miss = true;
            }
            if (!miss) return true;
        }
        return false;
    }

    [Fact]
    public void Every_triangle_left_out_faces_away_or_is_hidden_behind_a_building_and_street_views_draw_under_half_the_city()
    {
        var cam = Camera();
        var q = new RenderQueue();
        long all = 0, facing = 0, shown = 0;
        int views = 0;
        try
        {
            foreach (var (eye, forward) in StreetViews())
            {
                cam.transform.position = eye;
                cam.transform.rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
                // Each view is built three times from the same camera: with both culls off, with
                // back faces culled, and with occlusion added. Comparing the sets shows which cull
                // dropped a triangle, and so which excuse it needs.
                q.occlusionCulling = false; q.backFaceCulling = false;
                q.Build(w.Rt, 16f / 9f);
                var everything = DrawnTriangles(q);
                all += q.triangles;
                q.backFaceCulling = true;
                q.Build(w.Rt, 16f / 9f);
                var front = DrawnTriangles(q);
                facing += q.triangles;
                q.occlusionCulling = true;
                q.Build(w.Rt, 16f / 9f);
                var drawn = DrawnTriangles(q);
                shown += q.triangles;
                views++;
                // The first argument is the superset: a cull may only take triangles away, never
                // bring in new ones.
                Assert.Subset(everything, front);
                Assert.Subset(front, drawn);
                foreach (var (mesh, a, b, c) in everything)
                {
                    var va = mesh.vertices[a];
                    if (!front.Contains((mesh, a, b, c)))
                    {
                        // The winding gives the normal, so a negative dot with the direction to
                        // the eye means the eye is behind the triangle.
                        var normal = Vector3.Cross(mesh.vertices[b] - va, mesh.vertices[c] - va);
                        Assert.True(Vector3.Dot(normal, eye - va) < 0, $"from {eye}: a triangle of '{mesh.name}' at {va} that faces the camera is left out");
                        continue;
                    }
                    if (drawn.Contains((mesh, a, b, c))) continue;
                    foreach (var i in new[] { a, b, c })
                    {
                        var v = mesh.vertices[i];
                        // A corner outside the view needs no building in front of it.
                        if (!q.Visible(v, 0f)) continue;
                        Assert.True(Blocked(eye, v), $"from {eye} looking {forward}: a vertex at {v} of a triangle left out of '{mesh.name}' is in plain view");
                    }
                }
            }
        }
        finally { q.occlusionCulling = true; q.backFaceCulling = true; }
        output.WriteLine($"{views} views: {shown} of {all} triangles drawn ({100.0 * shown / all:0}%); {all - facing} face away");
        // The totals run over all views, so a single open view may draw more than half.
        Assert.True(shown < all / 2, $"street views draw {shown} of {all} triangles in view");
        Assert.True(all - facing > all / 5, $"only {all - facing} of {all} triangles in view face away");
    }

    /// <summary>The parts of a chunk that this frame draws (all of them when it has no shown list).</summary>
    static HashSet<int> ShownParts(StaticChunk c)
    {
        // Recovers the parts from the flat index list by walking them in order and matching each
        // against the next unread stretch. With three parts of 6 indices and the middle one left
        // out, part 0 moves at to 6, part 1 does not match, and part 2 moves it to 12.
        var parts = c.drawn.parts!;
        var set = new HashSet<int>();
        var shown = c.shownIndices;
        int at = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (shown == null) { set.Add(i); continue; }
            if (at + p.indexCount <= c.shownIndexCount && shown.AsSpan(at, p.indexCount).SequenceEqual(c.drawn.triangles.AsSpan(p.firstIndex, p.indexCount)))
            {
                set.Add(i);
                at += p.indexCount;
            }
        }
        // Leftover indices would mean that a part was drawn in pieces or out of order, which the
        // walk cannot read.
        if (shown != null) Assert.Equal(c.shownIndexCount, at);
        return set;
    }

    /// <summary>True when the point lies inside the camera's picture (a hair inside its edges).</summary>
    static bool InView(Camera cam, Vector3 point)
    {
        var t = cam.transform;
        var d = point - t.position;
        var f = Vector3.Transform(-Vector3.UnitZ, t.rotation);
        var u = Vector3.Transform(Vector3.UnitY, t.rotation);
        var r = Vector3.Transform(Vector3.UnitX, t.rotation);
        float z = Vector3.Dot(d, f);
        if (z <= 0) return false;
        // The aspect must match the 16:9 passed to Build, or the edges of the two views would
        // differ.
        float ty = MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2f) * 0.999f, tx = ty * 16f / 9f;
        return MathF.Abs(Vector3.Dot(d, r)) < z * tx && MathF.Abs(Vector3.Dot(d, u)) < z * ty;
    }

    [Fact]
    public void Sky_cells_left_out_are_behind_buildings_or_out_of_view_and_thick_fog_still_shows_the_sky()
    {
        var cam = Camera();
        var settings = w.Rt.Service<RenderSettings>();
        var q = new RenderQueue();
        var sky = q.sky.mesh;
        var parts = sky.parts!;
        int views = 0, inView = 0, hiddenInView = 0;
        // The settings belong to the shared street, so they are kept here and restored even when
        // an assertion fails.
        float rotation = settings.skybox.GetFloat(Material.Rotation), density = settings.fogDensity;
        try
        {
            foreach (var (eye, forward) in StreetViews())
            {
                // the dome turns: a cell is tested where it is drawn
                settings.skybox.SetFloat(Material.Rotation, views % 2 == 0 ? 0f : 37f);
                cam.transform.position = eye;
                cam.transform.rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
                q.Build(w.Rt, 16f / 9f);
                views++;
                Assert.True(q.skyShown, $"from {eye} looking {forward}: no sky at all");
                // Scale, turn, then move to the eye: this has to place the dome as it is drawn, or
                // the samples would test the wrong piece of sky.
                var place = Matrix4x4.CreateScale(q.skyRadius) * Matrix4x4.CreateRotationY(-q.skyRotationDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(eye);
                var shown = ShownParts(q.sky);
                for (int i = 0; i < parts.Length; i++)
                {
                    var p = parts[i];
                    bool seen = false, open = false;
                    // points across each triangle of the cell, corners and edges included
                    for (int k = p.firstIndex; k < p.firstIndex + p.indexCount; k += 3)
                        for (int a = 0; a <= 4; a++)
                            for (int b = 0; a + b <= 4; b++)
                            {
                                // The weights a, b and 4 - a - b add up to 4, giving 15 points per
                                // triangle: a = 4 is the first corner, a = b = 2 the middle of an
                                // edge.
                                var v = Vector3.Transform(
                                    (sky.vertices[sky.triangles[k]] * a + sky.vertices[sky.triangles[k + 1]] * b + sky.vertices[sky.triangles[k + 2]] * (4 - a - b)) / 4f, place);
                                if (!InView(cam, v)) continue;
                                seen = true;
                                if (!Blocked(eye, v)) open = true;
                            }
                    if (seen) inView++;
                    // A cell that is drawn needs no proof, even if buildings cover it; only
                    // leaving one out must be justified.
                    if (shown.Contains(i)) continue;
                    if (seen) hiddenInView++;
                    Assert.False(open, $"from {eye} looking {forward}: sky cell {i} is left out, yet open sky shows through it");
                }
            }
            output.WriteLine($"{views} views: {hiddenInView} of {inView} sky cells in view left out behind buildings");
            // Without this the test would also pass if no cell were ever culled.
            Assert.True(hiddenInView > 0, "the buildings hide no sky at all");

            // fog so thick that the dome stands beyond what the fog lets through: the sky still shows,
            // every cell of it that shows in clear air
            cam.transform.position = new Vector3(StreetLayout.RoadCentre(0), 1.7f, StreetLayout.RoadCentre(1));
            cam.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0, 0.3f, -1)), Vector3.UnitY);
            q.Build(w.Rt, 16f / 9f);
            // Taken before the fog changes, as the baseline for the foggy build.
            var clear = ShownParts(q.sky);
            settings.fogDensity = 1.98f / 30f;
            q.Build(w.Rt, 16f / 9f);
            // Confirms the setup: the dome is beyond the draw distance, where a plain distance
            // cull would drop it.
            Assert.True(q.skyRadius > q.drawDistance);
            Assert.True(q.skyShown);
            // The foggy set is the superset here, so fog may add cells but must not lose one.
            Assert.Subset(ShownParts(q.sky), clear);
        }
        finally
        {
            settings.skybox.SetFloat(Material.Rotation, rotation);
            settings.fogDensity = density;
        }
    }

    [Fact]
    public void From_above_the_roofs_the_whole_district_in_view_is_drawn()
    {
        var cam = Camera();
        cam.transform.position = new Vector3(0, 150, 120);
        cam.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0, -1, -0.8f)), Vector3.UnitY);
        var q = new RenderQueue();
        // Only occlusion differs between the two builds, so the ratio measures that cull alone.
        q.occlusionCulling = false;
        q.Build(w.Rt, 16f / 9f);
        int all = q.triangles;
        q.occlusionCulling = true;
        q.Build(w.Rt, 16f / 9f);
        // from up there hardly anything hides anything: the culling costs the picture nothing and leaves most of it
        Assert.True(q.triangles > all * 0.8, $"{q.triangles} of {all}");
    }
}
