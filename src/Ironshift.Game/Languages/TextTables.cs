using System.Text.Json;
using System.Text.Json.Serialization;
using Ironshift.Game.Content;

namespace Ironshift.Game.Languages;

/// <summary>
/// The game's languages and their tables. English is the texts as the code and the content files
/// write them; every other language is one file, content/lang/CODE.json, an object from each
/// English text to its translation. A text the table lacks shows in English. Texts with a value
/// put in take it as {0}, {1}… in both the English and the translation.
/// </summary>
public static class TextTables
{
    /// <summary>The languages the options offer, by the code stored under "language".</summary>
    public static IReadOnlyList<string> Codes { get; } = ["en", "de", "fr", "es"];
    public const string English = "en";

    /// <summary>Each language's own name, as its speakers write it.</summary>
    public static string NativeName(string code) => code switch
    {
        "de" => "Deutsch",
        "fr" => "Français",
        "es" => "Español",
        _ => "English",
    };

    static readonly object gate = new();
    static readonly Dictionary<string, IReadOnlyDictionary<string, string>> cache = new();
    static string? cachedFrom;

    static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    /// <summary>The table of <paramref name="code"/> (empty for English), read and checked once.</summary>
    public static IReadOnlyDictionary<string, string> For(string code)
    {
        if (code == English || !Codes.Contains(code)) return Empty;
        lock (gate)
        {
            var dir = ContentPaths.Directory;
            if (cachedFrom != dir) { cache.Clear(); cachedFrom = dir; }
            if (!cache.TryGetValue(code, out var table)) cache[code] = table = Parse(code, ContentPaths.PathOf(Path.Combine("lang", code + ".json")));
            return table;
        }
    }

    public static IReadOnlyDictionary<string, string> Parse(string code, string path)
    {
        var name = "lang/" + code + ".json";
        var file = ContentFile.ReadJson(name, path, TextTableJson.Default.DictionaryStringString);
        if (file == null) throw new ContentException(name, "must be an object of texts");
        var table = new Dictionary<string, string>(file.Count, StringComparer.Ordinal);
        foreach (var (english, translated) in file)
        {
            if (string.IsNullOrEmpty(translated)) throw new ContentException(name, $"field \"{english}\" is empty");
            if (Placeholders(english) != Placeholders(translated))
                throw new ContentException(name, $"field \"{english}\" must keep the English text's placeholders ({Placeholders(english)})");
            table[english] = translated;
        }
        return table;
    }

    /// <summary>The placeholders a text uses ("{0}", "{Run}"), sorted and joined: a translation must use the same ones.</summary>
    public static string Placeholders(string text)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = text.IndexOf('{'); i >= 0; i = text.IndexOf('{', i + 1))
        {
            int end = text.IndexOf('}', i + 1);
            if (end < 0) break;
            var inside = text.AsSpan(i + 1, end - i - 1);
            if (inside.Length > 0 && !inside.ContainsAny(" {")) found.Add(text.Substring(i, end - i + 1));
        }
        return string.Join(" ", found);
    }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(Dictionary<string, string?>))]
internal sealed partial class TextTableJson : JsonSerializerContext { }
