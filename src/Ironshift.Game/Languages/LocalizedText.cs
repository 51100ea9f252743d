using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Languages;

/// <summary>
/// Keeps a <see cref="Text"/> in the current language: it holds the English text (and the values
/// put into it) and shows the translation when it wakes and whenever the language changes. A text
/// that code has since set to something else (a counter, a readout) is left as it is.
/// </summary>
public sealed class LocalizedText : Component
{
    string source = "";
    object?[] args = [];
    string? shown, shownLanguage;

    /// <summary>The English text this shows.</summary>
    public string english => source.Length > 0 || shown != null ? source : GetComponent<Text>()?.text ?? "";

    /// <summary>Shows <paramref name="englishText"/> (with <paramref name="values"/> for its {0}, {1}…) in the current language from now on.</summary>
    public void Set(string englishText, params object?[] values)
    {
        source = englishText ?? "";
        args = values;
        if (gameObject?.runtime != null) Apply(force: true);
        else
        {
            var t = GetComponent<Text>();
            if (t != null) { t.text = args.Length == 0 ? source : string.Format(System.Globalization.CultureInfo.InvariantCulture, source, args); shown = t.text; }
        }
    }

    protected override void Awake()
    {
        if (source.Length == 0) { var t = GetComponent<Text>(); if (t != null) { source = t.text; shown = t.text; } }
    }

    protected override void OnEnable()
    {
        var texts = Texts.Of(runtime);
        texts.Changed += OnChanged;
        if (shownLanguage != texts.Language) Apply(force: false);
    }

    protected override void OnDisable()
    {
        var texts = runtime.TryGetService<Texts>();
        if (texts != null) texts.Changed -= OnChanged;
    }

    void OnChanged(string _) => Apply(force: false);

    void Apply(bool force)
    {
        var t = GetComponent<Text>();
        if (t == null) return;
        if (!force && shown != null && !ReferenceEquals(t.text, shown) && t.text != shown) return; // code owns it now
        var texts = Texts.Of(runtime);
        var value = args.Length == 0 ? texts.Get(source) : texts.Format(source, args);
        t.text = value;
        shown = value;
        shownLanguage = texts.Language;
    }
}

/// <summary>Shortcuts for code that sets texts.</summary>
public static class TextsExtensions
{
    /// <summary><paramref name="english"/> in the language of <paramref name="c"/>'s run.</summary>
    public static string T(this Component c, string english) => Texts.Of(c.runtime).Get(english);

    /// <summary><paramref name="english"/> translated with its values, in the language of <paramref name="c"/>'s run.</summary>
    public static string T(this Component c, string english, params object?[] args) => Texts.Of(c.runtime).Format(english, args);

    /// <summary>Sets <paramref name="text"/> to <paramref name="english"/> in the current language, and keeps it so when the language changes.</summary>
    public static void SetLocalized(this Text text, string english, params object?[] args)
    {
        var l = text.GetComponent<LocalizedText>() ?? text.gameObject.AddComponent<LocalizedText>();
        l.Set(english, args);
    }
}
