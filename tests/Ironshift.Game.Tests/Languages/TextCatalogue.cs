using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.Content;
using Ironshift.Game.Languages;
using Ironshift.Game.Scenes;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Tests.Languages;

/// <summary>One text the player can read, in the box it is drawn in (reference units at 1280×720).</summary>
public sealed record PlacedText(string Scene, string Path, string English, float FontSize, bool Bold, bool Wrap, Vector2 Box, bool KeyTemplate = false, bool Caps = false);

/// <summary>
/// Every text of the game's screens: each scene built headless, every label on it, shown or
/// hidden (dialogs, pages), laid out at 1280×720 the way its canvas lays it out and again in the
/// compact arrangement of the largest interface size (853×480 reference units); and the texts of
/// the content files and of code that composes texts, by the lookup's record of what was asked.
/// </summary>
public static class TextCatalogue
{
    static readonly Lazy<(List<PlacedText> placed, HashSet<string> asked)> all = new(Collect);

    public static IReadOnlyList<PlacedText> Placed => all.Value.placed;
    /// <summary>Every English text the screens asked the lookup for, placed or not.</summary>
    public static IReadOnlySet<string> Asked => all.Value.asked;

    static (List<PlacedText>, HashSet<string>) Collect()
    {
        var placed = new List<PlacedText>();
        var asked = new HashSet<string>(StringComparer.Ordinal);
        AdNetworkSettings.Offline = true;
        MenuScene.Using = MenuScene.Parts.Plain;
        GamePlayScene.Parts = GamePlayParts.Plain;
        try
        {
            foreach (var (scene, level) in new[] { ("Splash", 1), ("Menu", 1), ("GamePlay", 1), ("GamePlay", 3), ("Options", 1) })
            {
                Constants.ResetToInitial();
                Constants.level = level;
                using var h = new Harness(new RuntimeOptions { Seed = 1 });
                var rt = h.Rt;
                var texts = rt.Service<Texts>();
                texts.recordAsked = true;
                GameScenes.Register(rt);
                rt.Scenes.LoadImmediately(scene);
                h.Step(200); // the mission's objective opens after two seconds
                var roots = rt.Scenes.ActiveScene.Roots.Concat(rt.Scenes.Persistent.Roots).ToList();
                var templates = new Dictionary<Text, (string template, bool caps)>();
                foreach (var root in roots)
                    foreach (var o in Flatten(root))
                        if (o.GetComponent<Ironshift.Game.Options.BoundKeys>() is { } keys)
                            foreach (var (t, template, caps) in keys.texts) templates[t] = (template, caps);
                // at the largest interface size (the compact arrangements), then as designed
                foreach (var (tag, size) in new[] { ("@150%", new Vector2(1280 / 1.5f, 720 / 1.5f)), ("", new Vector2(1280, 720)) })
                    foreach (var root in roots)
                    {
                        if (root.GetComponent<Canvas>() == null) continue;
                        var canvasRect = new Rect(0, 0, size.X, size.Y);
                        Walk(scene + tag, root, canvasRect, canvasRect, 1f, templates, placed);
                    }
                asked.UnionWith(texts.Asked);
            }
        }
        finally
        {
            MenuScene.Using = MenuScene.Parts.Game;
            GamePlayScene.Parts = GamePlayParts.Game;
            AdNetworkSettings.Offline = false;
            Constants.ResetToInitial();
        }
        foreach (var l in LevelContent.Load()) if (!string.IsNullOrEmpty(l.objective)) asked.Add(l.objective);
        foreach (var r in RobotContent.Load()) if (!string.IsNullOrEmpty(r.tagline)) asked.Add(r.tagline);
        asked.UnionWith(FromSource().Where(t => t.Any(char.IsLetter)));
        asked.UnionWith(Ironshift.Game.Options.BoundKeys.WordKeyNames);
        // the notice that progress cannot be saved, in its strip, for each reason
        {
            using var h = new Harness(new RuntimeOptions());
            var rt = h.Rt;
            var notice = Ironshift.Game.Frontend.SaveNotice.Create(rt);
            var label = notice.label!;
            foreach (var canvasRect in new[] { new Rect(0, 0, 1280 / 1.5f, 720 / 1.5f), new Rect(0, 0, 1280, 720) }) // at 150% (compact), then as designed
            {
                foreach (var c in notice.strip!.Components.ToList()) if (c is ILayoutAdjuster a) a.BeforeLayout(canvasRect, canvasRect);
                var strip = notice.strip!.GetComponent<RectTransform>()!.Resolve(canvasRect, 1f, out _);
                var box = label.GetComponent<RectTransform>()!.Resolve(strip, 1f, out _);
                foreach (var why in Enum.GetValues<Ironshift.Engine.SaveFailure>())
                {
                    if (why == Ironshift.Engine.SaveFailure.None) continue;
                    var english = Ironshift.Game.Frontend.SaveNoticeText.For(why);
                    asked.Add(english);
                    placed.Add(new PlacedText("any", "SaveNotice/Strip/Text", english, label.fontSize, label.bold, label.wrap, new Vector2(box.width, box.height)));
                }
            }
        }
        // One copy of each text in each box is enough.
        return (placed.DistinctBy(p => (p.English, p.FontSize, p.Bold, p.Wrap, p.Box)).ToList(), asked);
    }

    static IEnumerable<SceneObject> Flatten(SceneObject o)
    {
        yield return o;
        foreach (var c in o.transform.Children.ToList()) foreach (var d in Flatten(c.gameObject)) yield return d;
    }

    /// <summary>
    /// The English texts the source hands to the lookup as literals (T("…"), Tr("…"), Get("…"),
    /// Format("…"), SetLocalized("…")): texts that only show in moments the screens above do not reach.
    /// </summary>
    public static IEnumerable<string> FromSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Ironshift.slnx"))) dir = dir.Parent;
        if (dir == null) yield break;
        var literal = new System.Text.RegularExpressions.Regex(@"(?:\.T|\bTr|[Tt]exts?\.Get|\.Format|SetLocalized)\(""((?:[^""\\]|\\.)*)""");
        foreach (var file in Directory.EnumerateFiles(System.IO.Path.Combine(dir.FullName, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{System.IO.Path.DirectorySeparatorChar}obj{System.IO.Path.DirectorySeparatorChar}")) continue;
            foreach (System.Text.RegularExpressions.Match m in literal.Matches(File.ReadAllText(file)))
                yield return System.Text.RegularExpressions.Regex.Unescape(m.Groups[1].Value);
        }
    }

    static void Walk(string scene, SceneObject o, Rect canvas, Rect parent, float parentScale, Dictionary<Text, (string template, bool caps)> templates, List<PlacedText> into)
    {
        var rt = o.GetComponent<RectTransform>();
        var rect = parent;
        float scale = parentScale;
        if (rt != null && o.GetComponent<Canvas>() == null)
        {
            foreach (var c in o.Components.ToList()) if (c is ILayoutAdjuster a) a.BeforeLayout(parent, canvas);
            rect = rt.Resolve(parent, parentScale, out scale);
        }
        var text = o.GetComponent<Text>();
        var l = o.GetComponent<LocalizedText>();
        bool isTemplate = text != null && templates.ContainsKey(text);
        string? english = text == null ? null : isTemplate ? templates[text].template : l != null && l.enabled ? l.english : null;
        if (text != null && !string.IsNullOrEmpty(english))
            into.Add(new PlacedText(scene, o.Path, english, text.fontSize * scale, text.bold, text.wrap, new Vector2(rect.width, rect.height), isTemplate, isTemplate && templates[text].caps));
        foreach (var child in o.transform.Children.ToList()) Walk(scene, child.gameObject, canvas, rect, scale, templates, into);
    }
}
