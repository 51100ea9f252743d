using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ironshift.Game.Content;

/// <summary>One robot of the showroom in content/robots.json.</summary>
public sealed class RobotEntry
{
    public string? name { get; set; }
    /// <summary>A short line under the name in the showroom.</summary>
    public string? tagline { get; set; }
    /// <summary>Coins to buy it; robot 0's is shown but never charged.</summary>
    public int? price { get; set; }
    /// <summary>The painted body texture, by the name the art paints it under.</summary>
    public string? skin { get; set; }
    /// <summary>The car's livery: "police", a colour "#rrggbb", or none (the car's plain paint).</summary>
    public string? carPaint { get; set; }

    /// <summary>The car's colour when <see cref="carPaint"/> is one (checked when loaded).</summary>
    public Engine.Rendering.Color? CarColour => carPaint is { Length: 7 } c && c[0] == '#'
        ? Engine.Rendering.Color.FromBytes(Convert.ToByte(c[1..3], 16), Convert.ToByte(c[3..5], 16), Convert.ToByte(c[5..7], 16))
        : null;

    public bool PoliceCar => carPaint == RobotContent.PolicePaint;
    /// <summary>Its gun, robot form and car alike; unset fields take the defaults of <see cref="RobotGun"/>.</summary>
    public RobotGun? gun { get; set; }
    /// <summary>
    /// Damage of a punch or kick, for robots 4 and 5 only: the game fixes robots 0 to 3 at 20, 30, 40
    /// and 50 (<see cref="RobotContent.FixedMelee"/>). Default 10.
    /// </summary>
    public float? melee { get; set; }
}

/// <summary>A robot's gun.</summary>
public sealed class RobotGun
{
    /// <summary>Rounds a second while fire is held (above 0, at most 30). Default 8.</summary>
    public float? fireRate { get; set; }
    /// <summary>Damage of each round (above 0). Default 12.</summary>
    public float? damage { get; set; }
    /// <summary>Degrees a round may stray from the aim (0 to 10). Default 0.</summary>
    public float? spread { get; set; }
    /// <summary>The shot's voice: 1 as recorded, below 1 deeper and longer, above 1 higher and shorter (0.5 to 2). Default 1.</summary>
    public float? soundPitch { get; set; }
}

/// <summary>A robot's fighting strength, as the game plays it and the showroom shows it.</summary>
public readonly record struct RobotStats(float FireRate, float Damage, float Spread, float SoundPitch, float Melee)
{
    /// <summary>Damage a second with fire held and every round on target.</summary>
    public float Firepower => FireRate * Damage;
}

public sealed class RobotsFile
{
    public List<RobotEntry?>? robots { get; set; }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(RobotsFile))]
internal sealed partial class RobotJson : JsonSerializerContext { }

/// <summary>The showroom's robots, each one entry of content/robots.json, read and checked once.</summary>
public static class RobotContent
{
    public const string FileName = "robots.json";
    public const string PolicePaint = "police";

    static readonly ContentLoader<IReadOnlyList<RobotEntry>> Loader = new(FileName, Parse);

    public static IReadOnlyList<RobotEntry> Load() => Loader.Get();

    /// <summary>How many robots the showroom has: the entries of the file.</summary>
    public static int Count => Load().Count;

    /// <summary>The prices in robot order, as the showroom holds them.</summary>
    public static int[] Prices() => Load().Select(r => r.price!.Value).ToArray();

    public static string[] Names() => Load().Select(r => r.name!).ToArray();

    /// <summary>Melee damage the game gives robots 0 to 3 whatever the file says; null: the file's (robots 4 and 5).</summary>
    public static readonly IReadOnlyList<float?> FixedMelee = [20f, 30f, 40f, 50f, null, null];
    public const float DefaultMelee = 10f;

    /// <summary>The stats of every robot, in showroom order.</summary>
    public static RobotStats[] Stats() => Load().Select((r, i) => StatsOf(r, i)).ToArray();

    public static RobotStats StatsOf(RobotEntry r, int index)
    {
        var g = r.gun;
        float melee = index < FixedMelee.Count && FixedMelee[index] is float f ? f : r.melee ?? DefaultMelee;
        return new RobotStats(g?.fireRate ?? 8f, g?.damage ?? 12f, g?.spread ?? 0f, g?.soundPitch ?? 1f, melee);
    }

    public static IReadOnlyList<RobotEntry> Parse(string path)
    {
        const string name = FileName;
        var file = ContentFile.ReadJson(name, path, RobotJson.Default.RobotsFile);
        if (file?.robots == null) throw new ContentException(name, "field \"robots\" is missing");
        if (file.robots.Count == 0) throw new ContentException(name, "field \"robots\" is empty; the showroom needs at least one robot");
        var list = new List<RobotEntry>(file.robots.Count);
        for (int i = 0; i < file.robots.Count; i++)
        {
            var e = file.robots[i] ?? throw new ContentException(name, $"robot {i} is null");
            if (string.IsNullOrWhiteSpace(e.name)) throw new ContentException(name, $"robot {i}: field \"name\" is missing");
            if (e.price is not int p) throw new ContentException(name, $"robot {i}: field \"price\" is missing");
            if (p < 0) throw new ContentException(name, $"robot {i}: field \"price\" is {p}, a price cannot be negative");
            if (e.skin == null) throw new ContentException(name, $"robot {i}: field \"skin\" is missing");
            if (!Art.Player.RobotSkinArt.Skins.Contains(e.skin)) throw new ContentException(name, $"robot {i}: field \"skin\" is \"{e.skin}\", the art paints {string.Join(", ", Art.Player.RobotSkinArt.Skins)}");
            if (e.carPaint is { } paint && paint != PolicePaint && !IsColour(paint))
                throw new ContentException(name, $"robot {i}: field \"carPaint\" is \"{paint}\", not \"{PolicePaint}\" or a colour \"#rrggbb\"");
            e.tagline ??= "";
            if (e.gun is { } g)
            {
                Check(i, "gun.fireRate", g.fireRate, v => v > 0 && v <= 30, "above 0 and at most 30 rounds a second");
                Check(i, "gun.damage", g.damage, v => v > 0 && v < 10_000, "above 0");
                Check(i, "gun.spread", g.spread, v => v >= 0 && v <= 10, "0 to 10 degrees");
                Check(i, "gun.soundPitch", g.soundPitch, v => v >= 0.5f && v <= 2f, "0.5 to 2");
            }
            if (e.melee is float m)
            {
                if (i < FixedMelee.Count && FixedMelee[i] is float fixedMelee)
                    throw new ContentException(name, $"robot {i}: field \"melee\" cannot be set: the game gives robot {i} a melee damage of {fixedMelee}");
                Check(i, "melee", m, v => v > 0 && v < 10_000, "above 0");
            }
            list.Add(e);
        }
        return list;
    }

    static bool IsColour(string s) => s.Length == 7 && s[0] == '#' && s.Skip(1).All(Uri.IsHexDigit);

    static void Check(int robot, string field, float? value, Func<float, bool> ok, string range)
    {
        if (value is float v && (!float.IsFinite(v) || !ok(v)))
            throw new ContentException(FileName, $"robot {robot}: field \"{field}\" is {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}, it must be {range}");
    }
}
