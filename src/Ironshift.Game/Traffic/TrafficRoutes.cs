using System.Numerics;
using Ironshift.Game.Content;
using Ironshift.Kit.Paths;
using Ironshift.Game.World;

namespace Ironshift.Game.Traffic;

/// <summary>
/// Turns a route of junctions into a smooth path along the district's lanes: each leg keeps to the
/// right-hand side of its road at the route's lane offset, and each corner is rounded on a quarter
/// circle of the turn radius. Junctions passed straight through add nothing.
/// </summary>
public static class TrafficRoutes
{
    /// <summary>The world position of junction (<paramref name="x"/>, <paramref name="z"/>).</summary>
    public static Vector3 Junction(int x, int z) => new(StreetLayout.RoadCentre(x), 0, StreetLayout.RoadCentre(z));

    /// <summary>The right-hand side of a heading on the ground.</summary>
    public static Vector3 RightOf(Vector3 d) => new(-d.Z, 0, d.X);

    /// <summary>Metres of straight laid down before and after each corner's arc.</summary>
    const float StraightLead = 2f;

    public static SplinePath Build(TrafficRoute route, float turnRadius)
    {
        var js = route.Junctions;
        int n = js.Length;
        var points = new List<Vector3>();
        for (int k = 0; k < n; k++)
        {
            var a = Junction(js[k].x, js[k].z);
            var b = Junction(js[(k + 1) % n].x, js[(k + 1) % n].z);
            var c = Junction(js[(k + 2) % n].x, js[(k + 2) % n].z);
            var dIn = Vector3.Normalize(b - a);
            var dOut = Vector3.Normalize(c - b);
            float dot = Vector3.Dot(dIn, dOut);
            if (dot > 0.99f) continue; // straight on
            if (dot < -0.99f)
                throw new ContentException(TrafficContent.FileName, $"route \"{route.Name}\" turns back on itself at junction {(k + 1) % n + 1}");
            var corner = b + (RightOf(dIn) + RightOf(dOut)) * route.LaneOffset;
            var centre = corner - dIn * turnRadius + dOut * turnRadius;
            // a point on the straight either side of the arc keeps the long straights straight
            points.Add(corner - dIn * (turnRadius + StraightLead));
            for (int i = 0; i <= 3; i++)
            {
                float th = i / 3f * MathF.PI / 2f;
                points.Add(centre + (-dOut * MathF.Cos(th) + dIn * MathF.Sin(th)) * turnRadius);
            }
            points.Add(corner + dOut * (turnRadius + StraightLead));
        }
        if (points.Count < 3)
            throw new ContentException(TrafficContent.FileName, $"route \"{route.Name}\" has no corners");
        return new SplinePath(points, closed: true, name: route.Name);
    }
}
