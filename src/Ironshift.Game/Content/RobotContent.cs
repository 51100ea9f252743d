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
}

public sealed class RobotsFile
{
    public List<RobotEntry?>? robots { get; set; }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(RobotsFile))]
internal sealed partial class RobotJson : JsonSerializerContext { }

/// <summary>The six showroom robots: names, taglines and prices, read and checked once.</summary>
public static class RobotContent
{
    public const string FileName = "robots.json";
    public const int RobotCount = 6;

    static readonly ContentLoader<IReadOnlyList<RobotEntry>> Loader = new(FileName, Parse);

    public static IReadOnlyList<RobotEntry> Load() => Loader.Get();

    /// <summary>The prices in robot order, as the showroom holds them.</summary>
    public static int[] Prices() => Load().Select(r => r.price!.Value).ToArray();

    public static string[] Names() => Load().Select(r => r.name!).ToArray();

    public static IReadOnlyList<RobotEntry> Parse(string path)
    {
        const string name = FileName;
        var file = ContentFile.ReadJson(name, path, RobotJson.Default.RobotsFile);
        if (file?.robots == null) throw new ContentException(name, "field \"robots\" is missing");
        if (file.robots.Count != RobotCount) throw new ContentException(name, $"field \"robots\" has {file.robots.Count} entries, the showroom has {RobotCount} robots");
        var list = new List<RobotEntry>(RobotCount);
        for (int i = 0; i < file.robots.Count; i++)
        {
            var e = file.robots[i] ?? throw new ContentException(name, $"robot {i} is null");
            if (string.IsNullOrWhiteSpace(e.name)) throw new ContentException(name, $"robot {i}: field \"name\" is missing");
            if (e.price is not int p) throw new ContentException(name, $"robot {i}: field \"price\" is missing");
            if (p < 0) throw new ContentException(name, $"robot {i}: field \"price\" is {p}, a price cannot be negative");
            e.tagline ??= "";
            list.Add(e);
        }
        return list;
    }
}
