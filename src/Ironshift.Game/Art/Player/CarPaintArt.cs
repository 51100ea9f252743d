using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art.Player;

/// <summary>
/// The car's paint textures, laid out as <see cref="CarPaintLayout"/> maps them: the plain paint
/// (near white, so the game's paint colour shows true) and the police liveries.
/// </summary>
public static class CarPaintArt
{
    public const int Size = 256;
    /// <summary>Centres of the wheels along the car, metres from its middle; the arches are painted round them.</summary>
    public const float WheelZ = 1.3f, WheelY = 0.36f, ArchRadius = 0.45f;

    static readonly CarPaintLayout Layout = new();
    const int SideRows = Size / 2, TopRow = Size / 2, TopRows = Size / 4, EndRow = Size * 3 / 4, EndRows = Size / 4;

    static Color Rgb(int r, int g, int b) => Color.FromBytes((byte)r, (byte)g, (byte)b);

    /// <summary>Paints the side band: <paramref name="shade"/> gives the colour at (metres along from the nose side, metres up).</summary>
    static void Side(Painter p, Func<float, float, Color> shade)
    {
        for (int y = 0; y < SideRows; y++)
            for (int x = 0; x < Size; x++)
            {
                var (z, h) = Layout.SidePoint((x + 0.5f) / Size, (y + 0.5f) / SideRows);
                var c = shade(z, h);
                // the wheel arches and the sill are dark on every paint
                float arch = MathF.Min(Dist(z, h, -WheelZ), Dist(z, h, WheelZ));
                if (arch < ArchRadius) c = Rgb(18, 18, 20);
                else if (arch < ArchRadius + 0.035f) c = Rgb(60, 60, 64);
                else if (h < 0.37f) c = Rgb(40, 40, 44);
                else
                {
                    // a crease along the flank: lit above, shaded below
                    if (MathF.Abs(h - 0.8f) < 0.012f) c = Color.Lerp(c, Color.White, 0.5f);
                    else if (h < 0.8f && h > 0.74f) c *= 0.9f;
                    // door shut lines and a handle
                    if (MathF.Abs(z + 0.72f) < 0.012f || MathF.Abs(z - 0.78f) < 0.012f) c *= 0.45f;
                    if (MathF.Abs(z - 0.6f) < 0.07f && MathF.Abs(h - 0.86f) < 0.018f) c *= 0.4f;
                    c *= 1.02f - 0.12f * (0.95f - h);
                }
                p.Set(x, y, c);
            }
    }

    static float Dist(float z, float y, float wz) => MathF.Sqrt((z - wz) * (z - wz) + (y - WheelY) * (y - WheelY));

    /// <summary>Paints the top band: <paramref name="shade"/> gets (0 left to 1 right across, 0 nose to 1 tail along).</summary>
    static void Top(Painter p, Func<float, float, Color> shade) =>
        p.Each(0, TopRow, Size, TopRows, (u, v, _) => shade(u, v));

    /// <summary>The nose and tail: paint with a dark grille and a plate in the middle.</summary>
    static void Ends(Painter p, Color paint, Color plate)
    {
        p.Each(0, EndRow, Size, EndRows, (u, v, _) =>
        {
            if (v > 0.5f && v < 0.92f && MathF.Abs(u - 0.5f) < 0.3f)
                return MathF.Abs(u - 0.5f) < 0.09f && v > 0.6f && v < 0.84f ? plate : Rgb(24, 24, 28);
            return paint * (1.02f - 0.1f * v);
        });
    }

    public static Texture2D Plain()
    {
        var t = new Texture2D(Size, Size, "CarPaint");
        var p = new Painter(t);
        var white = Rgb(246, 246, 248);
        Side(p, (z, h) => white);
        // twin racing stripes over the hood, roof and deck
        Top(p, (u, v) => MathF.Abs(u - 0.43f) < 0.035f || MathF.Abs(u - 0.57f) < 0.035f ? Rgb(200, 200, 206) : white);
        Ends(p, white, Rgb(236, 236, 226));
        return t;
    }

    /// <summary>Police livery <paramref name="variant"/> 0 (white car, black doors) or 1 (black car, white doors, checker band).</summary>
    public static Texture2D Police(int variant)
    {
        var t = new Texture2D(Size, Size, "CarPolice" + variant);
        var p = new Painter(t);
        var white = Rgb(244, 246, 250); var black = Rgb(22, 24, 30); var blue = Rgb(24, 80, 210); var yellow = Rgb(250, 210, 30);
        bool dark = variant == 1;
        var body = dark ? black : white;
        var door = dark ? white : black;
        var letters = dark ? Rgb(20, 40, 120) : white;
        Side(p, (z, h) =>
        {
            bool onDoor = z > -0.72f && z < 0.78f && h > 0.37f && h < 0.95f;
            var c = onDoor ? door : body;
            if (dark && h > 0.42f && h < 0.5f && !onDoor)
                c = ((int)MathF.Floor((z + 3f) / 0.14f) + (h > 0.46f ? 1 : 0)) % 2 == 0 ? blue : yellow;
            if (!dark && h > 0.46f && h < 0.5f) c = blue;
            return c;
        });
        // "POLICE" on both doors, reading nose to tail
        int w = Painter.TextWidth("POLICE", 2);
        p.Text("POLICE", Size / 2 - w / 2, 44, 2, 6, letters);
        Top(p, (u, v) =>
        {
            bool roof = v > 0.46f && v < 0.7f;
            var c = dark ? (roof ? white : black) : white;
            if (!dark && (MathF.Abs(u - 0.25f) < 0.02f || MathF.Abs(u - 0.75f) < 0.02f) && !roof) c = blue;
            return c;
        });
        // a unit number on the roof for the helicopter
        p.Text("12", Size / 2 - Painter.TextWidth("12", 4) / 2, TopRow + 26, 4, 2, dark ? black : Rgb(20, 40, 120));
        Ends(p, body, Rgb(236, 236, 226));
        return t;
    }
}
