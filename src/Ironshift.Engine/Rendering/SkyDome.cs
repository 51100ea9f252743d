using System.Numerics;

namespace Ironshift.Engine.Rendering;

/// <summary>
/// The sky: the upper half of a unit sphere and a skirt below the horizon, mapped as the whole
/// sphere would be (v from 0 at the top to 1 at the bottom). The ground and the buildings cover
/// everything lower than the skirt, so those pixels are never rasterised at all. Each cell of the
/// dome is a part of its own, so cells that the buildings hide can be left out of a frame.
/// </summary>
public static class SkyDome
{
    public const int Segments = 24, Rings = 8;
    public const float SkirtDegrees = 20f;

    /// <summary>Of the radius the view is drawn to (its far clip), the share at which the dome stands.</summary>
    public const float RadiusShare = 0.8f;

    public static Mesh Build(int segments = Segments, int rings = Rings, float skirtDegrees = SkirtDegrees)
    {
        var b = new MeshBuilder();
        float bottom = MathF.PI / 2 + skirtDegrees * MathUtil.Deg2Rad;
        for (int r = 0; r <= rings + 1; r++)
        {
            float phi = r <= rings ? r / (float)rings * MathF.PI / 2 : bottom;
            for (int k = 0; k <= segments; k++)
            {
                float u = k / (float)segments, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n, n, new Vector2(u, phi / MathF.PI));
            }
        }
        int row = segments + 1;
        for (int r = 0; r <= rings; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = r * row + k, c = a + row;
                b.BeginPart();
                if (r != 0) b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
                b.EndPart();
            }
        return b.ToMesh("SkyDome");
    }
}
