using System.Globalization;
using Ironshift.Engine;
using Ironshift.Game.Options;

namespace Ironshift.Game.Languages;

/// <summary>
/// The one lookup every text the player reads goes through: the English text in, the current
/// language's text out. The language is the stored "language" when the player chose one, else the
/// system's (<see cref="systemLanguage"/>, set by the host at start; English in tests). A change
/// of the stored value is seen at the start of the next frame, and every <see cref="LocalizedText"/>
/// then shows the new language at once. Log lines and stored values never pass through here.
/// </summary>
public sealed class Texts : EngineSystem
{
    string current = TextTables.English;
    IReadOnlyDictionary<string, string> table = TextTables.For(TextTables.English);
    bool resolved;

    public override int Order => -120; // before the options and the UI read anything this frame

    /// <summary>The system's language, used until the player picks one in the options.</summary>
    public string systemLanguage { get; set; } = TextTables.English;

    /// <summary>Counts the changes of language: code that caches a translated text compares it.</summary>
    public int Version { get; private set; }

    /// <summary>Raised when the language changes, after <see cref="Language"/> holds the new one.</summary>
    public event Action<string>? Changed;

    /// <summary>Every English text asked for this run, when <see cref="recordAsked"/> is set (the table tests read it).</summary>
    public HashSet<string> Asked { get; } = new(StringComparer.Ordinal);
    public bool recordAsked { get; set; }

    /// <summary>The language texts are shown in now.</summary>
    public string Language
    {
        get { if (!resolved) Refresh(); return current; }
    }

    /// <summary><paramref name="english"/> in the current language (itself when the table lacks it).</summary>
    public string Get(string english)
    {
        if (!resolved) Refresh();
        if (string.IsNullOrEmpty(english)) return english;
        if (recordAsked) Asked.Add(english);
        return table.TryGetValue(english, out var t) ? t : english;
    }

    /// <summary><paramref name="english"/> translated, with its {0}, {1}… filled in.</summary>
    public string Format(string english, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, Get(english), args);

    public override void OnBeforeUpdate(float deltaTime) => Refresh();

    /// <summary>Takes up a language just stored, now rather than at the next frame.</summary>
    public void Apply() => Refresh();

    void Refresh()
    {
        resolved = true;
        var s = runtime?.Settings;
        var wanted = s != null && s.HasKey(GameOptions.Language.Key) ? GameOptions.Language.Read(s) : systemLanguage;
        if (!TextTables.Codes.Contains(wanted)) wanted = TextTables.English;
        if (wanted == current) return;
        current = wanted;
        table = TextTables.For(wanted);
        Version++;
        Changed?.Invoke(wanted);
    }

    /// <summary>The lookup of the run <paramref name="rt"/> (made on first use).</summary>
    public static Texts Of(Runtime rt) => rt.Service<Texts>();
}
