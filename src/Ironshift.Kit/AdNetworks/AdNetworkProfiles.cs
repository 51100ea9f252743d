using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ironshift.Kit.AdNetworks;

/// <summary>A profiles file that is missing, malformed or out of range: the message names the file and the field.</summary>
public sealed class AdProfileException(string file, string field, string problem)
    : Exception($"{file}: field \"{field}\": {problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}

/// <summary>Switches for the ad networks as a whole, set by the launcher before the run starts.</summary>
public static class AdNetworkSettings
{
    /// <summary>No network can be reached: every load fails after its latency (<c>--ads offline</c>).</summary>
    public static volatile bool Offline;
}

/// <summary>How one stand-in network behaves: its fill, its latency and how long its ads run.</summary>
public sealed record AdNetworkProfile
{
    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double fillRate { get; set; } = 1.0;
    /// <summary>Shortest and longest seconds from a load request to its callback.</summary>
    public float minLatency { get; set; } = 0.5f;
    public float maxLatency { get; set; } = 1.5f;
    /// <summary>The error text of a load that did not fill.</summary>
    public string noFillError { get; set; } = "No fill";
    /// <summary>Seconds before a shown ad's close (or skip) button unlocks.</summary>
    public float closeAfter { get; set; } = 2f;
    /// <summary>Length of the network's videos (rewarded videos, video interstitials), seconds.</summary>
    public float videoSeconds { get; set; } = 5f;
    /// <summary>The placements the network serves (used by the placement-based networks).</summary>
    public string[] placements { get; set; } = ["video", "rewardedVideo", "Banner"];
    /// <summary>Whether a finished rewarded video is validated by the network's server.</summary>
    public bool serverValidation { get; set; } = true;
}

/// <summary>The five networks' profiles, as held in <c>content/adnetworks.json</c>.</summary>
public sealed record AdNetworkProfiles
{
    public AdNetworkProfile admob { get; set; } = new();
    public AdNetworkProfile unityAds { get; set; } = new();
    public AdNetworkProfile appLovin { get; set; } = new();
    public AdNetworkProfile chartboost { get; set; } = new();
    public AdNetworkProfile audienceNetwork { get; set; } = new();

    public const string FileName = "adnetworks.json";

    /// <summary>Every network fills, within 0.5 to 1.5 seconds.</summary>
    public static AdNetworkProfiles Default { get; } = new();

    public static AdNetworkProfiles Load(string path)
    {
        var shown = System.IO.Path.GetFileName(path);
        byte[] bytes;
        try { bytes = Ironshift.Engine.SmallFile.ReadBytes(path); }
        catch (Ironshift.Engine.UnreadableFileException e) { throw new AdProfileException(shown, "(file)", e.Reason); }
        return Parse(bytes, shown);
    }

    public static AdNetworkProfiles Parse(ReadOnlySpan<byte> json, string file = FileName)
    {
        AdNetworkProfiles? p;
        try { p = JsonSerializer.Deserialize(json, AdNetworkJson.Default.AdNetworkProfiles); }
        catch (JsonException e) { throw new AdProfileException(file, e.Path ?? "(root)", FirstSentence(e.Message)); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        { throw new AdProfileException(file, "(root)", "a string is not valid Unicode text (an escaped lone surrogate)"); }
        if (p == null) throw new AdProfileException(file, "(root)", "the file holds null");
        p.Check(file);
        return p;
    }

    void Check(string file)
    {
        Check(file, "admob", admob);
        Check(file, "unityAds", unityAds);
        Check(file, "appLovin", appLovin);
        Check(file, "chartboost", chartboost);
        Check(file, "audienceNetwork", audienceNetwork);
    }

    static void Check(string file, string name, AdNetworkProfile? p)
    {
        if (p == null) throw new AdProfileException(file, name, "is null");
        if (!(p.fillRate >= 0 && p.fillRate <= 1)) throw new AdProfileException(file, name + ".fillRate", $"{Num(p.fillRate)} is not between 0 and 1");
        if (!(p.minLatency >= 0 && float.IsFinite(p.minLatency))) throw new AdProfileException(file, name + ".minLatency", $"{Num(p.minLatency)} is not 0 or more");
        if (!(p.maxLatency >= p.minLatency && float.IsFinite(p.maxLatency))) throw new AdProfileException(file, name + ".maxLatency", $"{Num(p.maxLatency)} is less than minLatency {Num(p.minLatency)}");
        if (!(p.closeAfter >= 0 && float.IsFinite(p.closeAfter))) throw new AdProfileException(file, name + ".closeAfter", $"{Num(p.closeAfter)} is not 0 or more");
        if (!(p.videoSeconds >= 0 && float.IsFinite(p.videoSeconds))) throw new AdProfileException(file, name + ".videoSeconds", $"{Num(p.videoSeconds)} is not 0 or more");
        if (p.noFillError == null) throw new AdProfileException(file, name + ".noFillError", "is null");
        if (p.placements == null || Array.Exists(p.placements, s => string.IsNullOrEmpty(s))) throw new AdProfileException(file, name + ".placements", "must be a list of non-empty names");
    }

    static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    static string FirstSentence(string message)
    {
        int i = message.IndexOf(". Path:", StringComparison.Ordinal);
        var s = (i > 0 ? message[..i] : message).ReplaceLineEndings(" ");
        return s.Length > 120 ? s[..117] + "..." : s;
    }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(AdNetworkProfiles))]
partial class AdNetworkJson : JsonSerializerContext;
