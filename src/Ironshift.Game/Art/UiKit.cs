using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Languages;

namespace Ironshift.Game.Art;

/// <summary>Small builders for the game's canvases: panels, labels, buttons with key caps, toggles, in one look.</summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.95f, 0.97f, 1f);
    public static readonly Color Muted = new(0.68f, 0.74f, 0.84f);
    public static readonly Color Panel = new(0.07f, 0.09f, 0.13f, 0.92f);
    public static readonly Color Accent = new(0.18f, 0.52f, 0.98f);
    public static readonly Color Secondary = new(0.24f, 0.28f, 0.36f);
    /// <summary>Coins, prices and a won mission's mark.</summary>
    public static readonly Color Gold = new(0.96f, 0.72f, 0.16f);
    /// <summary>Dark see-through glass behind plates and badges over the 3D view.</summary>
    public static readonly Color Glass = new(0.05f, 0.07f, 0.11f, 0.78f);

    public static SceneObject Canvas(string name, int sortOrder)
    {
        var c = new SceneObject(name);
        c.Add<Canvas>(x => x.sortOrder = sortOrder);
        c.Add<RectTransform>();
        return c;
    }

    public static SceneObject Node(SceneObject parent, string name, float anchorX, float anchorY, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Add<RectTransform>(r => r.At(anchorX, anchorY, position, size));
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    /// <summary>
    /// Where <paramref name="o"/> goes instead while its canvas is smaller than <paramref name="below"/>
    /// reference units (a larger interface size or a small window), anchored as <see cref="Node"/> places it.
    /// </summary>
    public static SceneObject Compact(SceneObject o, Vector2 below, float anchorX, float anchorY, Vector2 position, Vector2 size) =>
        Compact(o, below, CompactPlacement.Placement.At(anchorX, anchorY, position, size));

    public static SceneObject Compact(SceneObject o, Vector2 below, CompactPlacement.Placement placement)
    {
        var c = o.GetComponent<CompactPlacement>() ?? o.Add<CompactPlacement>();
        c.below = below;
        c.compact = placement;
        return o;
    }

    /// <summary>
    /// A scroll bar for <paramref name="view"/>: a thin track (press or drag along it) with a thumb that
    /// shows where the view is; hidden while everything fits. Place it with its rectangle.
    /// </summary>
    public static SceneObject ScrollTrack(SceneObject parent, string name, ScrollView view, Color thumbColor, Vector2 below, CompactPlacement.Placement wide, CompactPlacement.Placement compact)
    {
        var track = new SceneObject(name);
        track.Add<RectTransform>(r => wide.ApplyTo(r));
        track.transform.SetParent(parent.transform, false);
        Compact(track, below, compact);
        track.Add<CanvasGroup>();
        var trackColor = new Color(1, 1, 1, 0.07f);
        track.Add<Image>(i => { i.color = trackColor; i.cornerRadius = 5; });
        track.Add<ScrollBar>(b => { b.view = view; b.colors = Looks(trackColor); });
        var thumb = Node(track, "Thumb", 0, 0, Vector2.Zero, Vector2.Zero);
        thumb.Add<Image>(i => { i.color = thumbColor; i.cornerRadius = 5; i.raycastTarget = false; });
        view.thumb = thumb.GetComponent<RectTransform>();
        return track;
    }

    public static Text Label(SceneObject parent, string name, string text, float ax, float ay, Vector2 at, Vector2 size, float fontSize,
        bool bold = false, Color? color = null, TextAnchor align = TextAnchor.UpperLeft, bool wrap = false)
    {
        var o = Node(parent, name, ax, ay, at, size);
        var label = o.Add<Text>(t => { t.text = text; t.fontSize = fontSize; t.bold = bold; t.color = color ?? Ink; t.alignment = align; t.wrap = wrap; });
        Localize(label);
        return label;
    }

    /// <summary>
    /// Keeps <paramref name="text"/> in the player's language: its English text goes through the
    /// language tables now and whenever the language changes. Texts without a letter (numbers,
    /// readouts) are left alone.
    /// </summary>
    public static Text Localize(Text text)
    {
        if (HasLetter(text.text) && text.GetComponent<LocalizedText>() == null) text.gameObject.AddComponent<LocalizedText>();
        return text;
    }

    static bool HasLetter(string s)
    {
        foreach (var c in s) if (char.IsLetter(c)) return true;
        return false;
    }

    /// <summary>
    /// The state tints of a control of <paramref name="color"/>: under the pointer it lightens a third
    /// of the way to white (a multiplied tint alone barely shows on dark colours), pressed it darkens,
    /// disabled it fades.
    /// </summary>
    public static ColorBlock Looks(Color color)
    {
        static float Lift(float c) => c <= 0.001f ? 1f : (c + (1f - c) * 0.34f) / c;
        var hover = new Color(Lift(color.r), Lift(color.g), Lift(color.b));
        return new ColorBlock(Color.White, hover, new Color(0.72f, 0.72f, 0.76f), ColorBlock.Default.disabledColor);
    }

    public static Button Button(SceneObject parent, string name, string label, float ax, float ay, Vector2 at, Vector2 size, Color color, Key shortcut = Key.None, float fontSize = 0)
    {
        var o = Node(parent, name, ax, ay, at, size);
        o.Add<Image>(i => { i.color = color; i.cornerRadius = 10; });
        var b = o.Add<Button>(x => { x.shortcut = shortcut; x.colors = Looks(color); });
        var t = Node(o, "Label", 0, 0, Vector2.Zero, Vector2.Zero);
        var lr = t.GetComponent<RectTransform>()!.Stretch();
        float cap = shortcut switch { Key.None => 0, Key.Escape => 40, Key.Enter => 52, _ => 26 };
        if (cap > 0) { lr.sizeDelta = new Vector2(-(cap + 14), 0); lr.anchoredPosition = new Vector2(-(cap + 14) / 2, 0); }
        t.Add<Text>(x => { x.text = label; x.fontSize = fontSize > 0 ? fontSize : size.Y >= 48 ? 20 : 16; x.bold = true; x.alignment = TextAnchor.MiddleCenter; x.color = Ink; x.wrap = false; });
        Localize(t.GetComponent<Text>()!);
        if (cap > 0)
        {
            var k = Node(o, "Key", 1, 0.5f, new(-10, 0), new(cap, 24));
            k.Add<Image>(i => { i.color = new Color(1, 1, 1, 0.16f); i.cornerRadius = 6; i.raycastTarget = false; });
            var kt = Node(k, "Text", 0, 0, Vector2.Zero, Vector2.Zero);
            kt.GetComponent<RectTransform>()!.Stretch();
            var keyText = kt.Add<Text>(x => { x.text = shortcut switch { Key.Escape => "Esc", Key.Enter => "Enter", _ => shortcut.ToString() }; x.fontSize = 13; x.bold = true; x.alignment = TextAnchor.MiddleCenter; x.color = Ink; x.wrap = false; });
            if (shortcut is Key.Escape or Key.Enter) Localize(keyText);
        }
        return b;
    }

    public static Toggle Toggle(SceneObject parent, string name, string label, Vector2 at, bool on)
    {
        var o = Node(parent, name, 0, 0, at, new(230, 34));
        o.Add<Image>(i => i.color = Color.Clear);
        var box = Node(o, "Box", 0, 0.5f, Vector2.Zero, new(28, 28));
        var boxImage = box.Add<Image>(i => { i.color = Secondary; i.cornerRadius = 7; i.raycastTarget = false; });
        var check = Node(box, "Check", 0.5f, 0.5f, Vector2.Zero, new(16, 16));
        var checkImage = check.Add<Image>(i => { i.color = Accent; i.cornerRadius = 4; i.raycastTarget = false; });
        var t = Node(o, "Label", 0, 0.5f, new(40, 0), new(190, 26));
        t.Add<Text>(x => { x.text = label; x.fontSize = 18; x.color = Ink; x.alignment = TextAnchor.MiddleLeft; x.wrap = false; });
        Localize(t.GetComponent<Text>()!);
        return o.Add<Toggle>(x => { x.graphic = checkImage; x.targetGraphic = boxImage; x.SetIsOnWithoutNotify(on); });
    }

    public static readonly Color Track = new(0.16f, 0.19f, 0.25f);

    /// <summary>A rounded track with a filled bar inside; returns the fill (set its fillAmount).</summary>
    public static Image Bar(SceneObject parent, string name, Vector2 at, Vector2 size, Color fill)
    {
        var o = Node(parent, name, 0, 0, at, size);
        o.Add<Image>(i => { i.color = Track; i.cornerRadius = size.Y / 2; i.raycastTarget = false; });
        var f = Node(o, "Fill", 0, 0, Vector2.Zero, Vector2.Zero);
        f.GetComponent<RectTransform>()!.Stretch();
        return f.Add<Image>(i => { i.color = fill; i.cornerRadius = size.Y / 2; i.type = ImageType.Filled; i.fillAmount = 1f; i.raycastTarget = false; });
    }

    /// <summary>A horizontal slider: a thin track, its fill and a round handle; the whole height takes the pointer.</summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = Node(parent, name, 0, 0, at, size);
        o.Add<Image>(i => i.color = Color.Clear);
        var track = Node(o, "Track", 0, 0.5f, Vector2.Zero, Vector2.Zero);
        var tr = track.GetComponent<RectTransform>()!;
        tr.anchorMin = new Vector2(0, 0.5f); tr.anchorMax = new Vector2(1, 0.5f); tr.sizeDelta = new Vector2(0, 8);
        track.Add<Image>(i => { i.color = Track; i.cornerRadius = 4; i.raycastTarget = false; });
        var fill = Node(track, "Fill", 0, 0, Vector2.Zero, Vector2.Zero);
        var fr = fill.GetComponent<RectTransform>()!;
        fr.anchorMin = Vector2.Zero; fr.anchorMax = new Vector2(0.3f, 1); fr.pivot = Vector2.Zero; fr.sizeDelta = Vector2.Zero;
        fill.Add<Image>(i => { i.color = Accent; i.cornerRadius = 4; i.raycastTarget = false; });
        var handle = Node(o, "Handle", 0, 0.5f, Vector2.Zero, new(24, 24));
        var hr = handle.GetComponent<RectTransform>()!;
        hr.pivot = new Vector2(0.5f, 0.5f);
        var handleImage = handle.Add<Image>(i => { i.color = Ink; i.cornerRadius = 12; i.raycastTarget = false; });
        return o.Add<Slider>(s => { s.fillRect = fr; s.handleRect = hr; s.targetGraphic = handleImage; });
    }
}
