/*
 * Checks the translations from the tables up to the running menus: that each text has a
 * translation, that it fits its box, that the shipped font can draw it and that faulty tables are
 * refused. The catalogue tests share the list of English texts, the two fonts and a set of default
 * key bindings, built on first use. English serves as the key into the tables, so a missing entry
 * falls back to it. The remaining tests run real menus to show how the language is chosen,
 * switched, stored and read from the system's locale.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.Content;
using Ironshift.Game.Languages;
using Ironshift.Game.Options;
using Ironshift.Game.Scenes;
using Ironshift.Game.State;
using Ironshift.Game.Tests.Options;

namespace Ironshift.Game.Tests.Languages;

public partial class LanguageTests
{
    /// <summary>
    /// English is left out here because its texts are the keys of the other tables. The layout test
    /// below uses the longer list, as English has to fit its boxes too.
    /// </summary>
    public static TheoryData<string> Translations => new() { "de", "fr", "es" };
    public static TheoryData<string> Every => new() { "en", "de", "fr", "es" };

    /// <summary>
    /// Joins the texts that have a place on screen with those asked for from code; a text in both
    /// counts once.
    /// </summary>
    static IEnumerable<string> AllEnglish => TextCatalogue.Placed.Select(p => p.English).Concat(TextCatalogue.Asked).Distinct();

    [Theory, MemberData(nameof(Translations))]
    public void Every_text_the_player_reads_has_a_translation(string code)
    {
        var table = TextTables.For(code);
        // Gathers all gaps before failing, in a fixed order, so one run lists everything a
        // translator has to add.
        var missing = AllEnglish.Where(e => !table.ContainsKey(e)).OrderBy(e => e, StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, $"lang/{code}.json lacks {missing.Count} texts:\n" + string.Join("\n", missing));
    }

    static string FontPath(string file) => ContentPaths.PathOf(Path.Combine("fonts", file));
    /// <summary>
    /// Each font file is parsed once, on first use, and shared by all the cases.
    /// </summary>
    static readonly Lazy<TrueTypeFile> Regular = new(() => new TrueTypeFile(FontPath("DejaVuSans.ttf")));
    static readonly Lazy<TrueTypeFile> Bold = new(() => new TrueTypeFile(FontPath("DejaVuSans-Bold.ttf")));

    /// <summary>
    /// The bindings come from a bare harness with the controls installed, so the key names measured
    /// are the game's defaults and not a player's own.
    /// </summary>
    static readonly Lazy<Ironshift.Engine.Input.InputBindings> DefaultKeys = new(() =>
    {
        var h = new Harness(new RuntimeOptions());
        var rt = h.Rt;
        Controls.Install(rt);
        return Controls.Of(rt);
    });

    /// <summary>
    /// A text as it shows: translated, numbers in as wide as they come (coins run to five digits,
    /// mission numbers and rewards to three at most), the default keys in their places.
    /// </summary>
    static string Shown(PlacedText p, string code)
    {
        // A text without a translation is measured in English, as the game would show it; the gap
        // itself is reported by the translation test.
        var t = code == "en" ? p.English : TextTables.For(code).GetValueOrDefault(p.English, p.English);
        // The English text decides how many digits go in, because the translation no longer
        // contains the words looked for. "{0}" becomes "88888" in the coins text and "888"
        // elsewhere.
        t = NumberedSlot().Replace(t, p.English.Contains("MORE COINS", StringComparison.Ordinal) ? "88888" : "888");
        return p.KeyTemplate ? BoundKeys.Fill(DefaultKeys.Value, t, p.Caps) : t;
    }

    /// <summary>
    /// Matches "{0}" to "{9}" only. Named slots such as "{Run}" are left standing for
    /// BoundKeys.Fill, which runs afterwards.
    /// </summary>
    [GeneratedRegex(@"\{[0-9]\}")] private static partial Regex NumberedSlot();

    [Theory, MemberData(nameof(Every))]
    public void Every_text_fits_its_box_in_the_shipped_font(string code)
    {
        var problems = new List<string>();
        var lines = new List<TextLine>();
        foreach (var p in TextCatalogue.Placed)
        {
            var text = Shown(p, code);
            var font = p.Bold ? Bold.Value : Regular.Value;
            TextLayout.Layout(text, p.FontSize, p.Box.X, p.Wrap, p.Bold, font, lines);
            // Max throws on an empty list, so each catalogue text must lay out to at least one
            // line.
            float widest = lines.Max(l => l.width);
            // The letters' own height: ascenders to descenders take about 1.17 of the size in this face.
            float tall = font.LineHeight(p.FontSize) * (lines.Count - 1) + p.FontSize * 1.17f;
            // Half a unit is allowed for rounding. Several lines are held to their full height,
            // but a single line only to its font size: 20 in a box 22 high passes, although its
            // letters with ascenders and descenders take about 23.4.
            if (widest > p.Box.X + 0.5f || (lines.Count > 1 && tall > p.Box.Y + 0.5f) || (lines.Count == 1 && p.FontSize > p.Box.Y + 0.5f))
                problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{p.Scene} {p.Path}: \"{text}\" at {p.FontSize:0.#} needs {widest:0}×{tall:0} in {lines.Count} line(s), the box is {p.Box.X:0}×{p.Box.Y:0}"));
        }
        Assert.True(problems.Count == 0, $"{problems.Count} texts do not fit in {code}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_shipped_font_and_the_glyph_ranges_cover_every_letter_of_every_language()
    {
        // A sorted set reports a letter once for each language, however many texts use it.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var code in TextTables.Codes)
            foreach (var english in AllEnglish)
            {
                var text = code == "en" ? english : TextTables.For(code).GetValueOrDefault(english, english);
                // Goes by runes and not chars, so a character stored as a surrogate pair is looked
                // up as one code point.
                foreach (var rune in text.EnumerateRunes())
                {
                    int c = rune.Value;
                    // Line breaks and other control characters are never drawn and need no glyph.
                    if (c < 32) continue;
                    // Two separate conditions: the code point must lie in the ranges the UI loads,
                    // and both weights of the font must have it. Either one alone would still
                    // leave a gap on screen.
                    if (!UiGlyphs.Has(c)) missing.Add($"{code}: U+{c:X4} '{rune}' is outside the glyph ranges");
                    if (!Regular.Value.Covers(c) || !Bold.Value.Covers(c)) missing.Add($"{code}: U+{c:X4} '{rune}' is not in the shipped font");
                }
            }
        // every letter these languages write, even where no text uses it yet
        foreach (var c in "ÄÖÜäöüßẞÀÂÆÇÈÉÊËÎÏÔŒÙÛÜŸàâæçèéêëîïôœùûüÿÁÉÍÑÓÚáéíñóú¿¡«»\u202F€")
            if (!UiGlyphs.Has(c) || !Regular.Value.Covers(c) || !Bold.Value.Covers(c)) missing.Add($"U+{(int)c:X4} '{c}'");
        Assert.Empty(missing);
    }

    [Fact]
    public void Choosing_a_language_changes_every_text_at_once_hidden_pages_too_and_is_kept()
    {
        using var w = new OptionsWorld();
        w.Menu.Open();
        w.Step();
        w.Click("AccessTab");
        w.Click("Language/Deutsch");
        Assert.Equal("de", w.Settings.GetString("language"));
        // The page was already open when the button was clicked, so its texts must change in
        // place.
        Assert.Equal("OPTIONEN", w.Get<Text>("Panel/Title").text);
        Assert.Equal("Sprache", w.Get<Text>("Access/Language/Label").text);
        Assert.Equal("Deutsch", w.Get<Text>("Language/Deutsch/Label").text); // a language's own name stays
        w.Click("ControlsTab");
        Assert.Equal("AKTION", w.Get<Text>("Controls/ActionHeading").text); // hidden when the language changed

        // Starts again from the stored settings. The title is German before anything is clicked,
        // so the choice was really saved.
        using var next = w.Restart();
        next.Menu.Open();
        next.Step();
        Assert.Equal("OPTIONEN", next.Get<Text>("Panel/Title").text);
        next.Click("AccessTab");
        next.Click("Language/English");
        Assert.Equal("OPTIONS", next.Get<Text>("Panel/Title").text);
        Assert.Equal("en", next.Settings.GetString("language"));
    }

    [Theory]
    [InlineData(null, "fr", "fr")]  // first launch: the system's language
    [InlineData(null, "pt", "en")]  // a language without a table: English
    [InlineData("es", "de", "es")]  // the player's choice wins over the system
    [InlineData("xx", "de", "en")]  // a damaged choice reads the default
    public void The_language_is_the_players_choice_else_the_systems(string? stored, string system, string shown)
    {
        Constants.ResetToInitial();
        // Without a stored value the key is absent altogether, which is what makes the game turn
        // to the system's language.
        var values = stored == null ? [] : new[] { new KeyValuePair<string, object>("language", stored) };
        using var h = new Harness(new RuntimeOptions { StartingSettings = values.ToList() });
        var rt = h.Rt;
        // Overrides the detected language before the menu loads, so the outcome does not depend on
        // the machine that runs the test.
        rt.Service<Texts>().systemLanguage = system;
        GameScenes.Register(rt);
        MenuScene.Using = MenuScene.Parts.Plain;
        // The plain menu is needed only while the scene is built, so the static switch goes back
        // at once, even if loading fails.
        try { rt.Scenes.LoadImmediately("Menu"); }
        finally { MenuScene.Using = MenuScene.Parts.Game; }
        h.Step();
        Assert.Equal(shown, Texts.Of(rt).Language);
        // If the label is not found, the finder's explanation takes its place, and the failed
        // comparison then prints the reason.
        var play = Ironshift.Engine.Automation.ScriptRunner.FindTarget(rt, "MainMenu/Play/Label", out var problem)?.GetComponent<Text>()?.text ?? problem;
        // English has no lookup of its own here, as "PLAY" is itself the key.
        Assert.Equal(shown == "en" ? "PLAY" : TextTables.For(shown)["PLAY"], play);
        Assert.Equal(stored != null, rt.Settings.HasKey("language")); // picking from the system stores nothing
    }

    [Theory]
    [InlineData("de_DE.UTF-8", null, null, null, "de")]
    [InlineData("en_GB.UTF-8", "fr_CA.UTF-8", null, null, "fr")]   // LC_ALL over LANG
    [InlineData("C.UTF-8", null, null, null, "en")]
    [InlineData("es_ES.UTF-8", null, null, "de:en", "de")]          // LANGUAGE's list first
    [InlineData("pt_BR.UTF-8", null, null, "pt:es", "es")]          // its first language with a table
    [InlineData("sv_SE", null, null, null, "en")]
    [InlineData(null, null, "fr_FR", null, "fr")]                   // LC_MESSAGES
    public void The_system_language_comes_from_the_locale(string? lang, string? lcAll, string? lcMessages, string? language, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANGUAGE"] = language };
        // Detect reads variables through the function it is given, so the cases never touch the
        // real environment. With LANGUAGE "pt:es" it passes over pt, which has no table, and takes
        // es without falling back to LANG.
        Assert.Equal(expected, SystemLanguage.Detect(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// In turn: a translation that drops its number slot, one that renames a key slot, an empty
    /// one, and a file that is a list where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "MISSION {0}": "MISSION" }""", "placeholders")]
    [InlineData("""{ "{Run}  run": "{Renn}  rennen" }""", "placeholders")]
    [InlineData("""{ "PLAY": "" }""", "empty")]
    [InlineData("""[ "PLAY" ]""", "JSON")]
    public void A_table_that_would_show_a_wrong_text_stops_the_game_naming_it(string json, string says)
    {
        var path = Path.Combine(Path.GetTempPath(), "ironshift-lang-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<ContentException>(() => TextTables.Parse("de", path));
            // The message names the table by its language code, not by the temporary path that was
            // parsed.
            Assert.Contains("lang/de.json", e.Message);
            Assert.Contains(says, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Key_names_and_refusals_on_the_controls_page_are_in_the_players_language()
    {
        // The language is already in the settings when the game starts, so the page is built in
        // French and not switched to it.
        using var w = new OptionsWorld(settingsJson: """{ "format": 1, "int": {}, "float": {}, "string": { "language": "fr" } }""");
        w.Menu.Open();
        w.Menu.ShowControls();
        w.Step();
        var page = w.Menu.bindings!;
        // Bind returns null when the key was taken and something else when it was refused. Shift
        // already belongs to running, so jumping cannot have it.
        Assert.NotNull(page.Bind(Controls.Jump, Ironshift.Engine.Input.Key.LeftShift));
        // Key, action and sentence must all be French: "Maj" for Shift and "Courir" for the action
        // that holds it.
        Assert.Equal("Non attribuée : Maj est déjà attribuée à Courir.", page.message!.text);
        Assert.Null(page.Bind(Controls.Jump, Ironshift.Engine.Input.Key.Space));
        Assert.Equal("Sauter : Espace", page.message!.text);
    }
}
