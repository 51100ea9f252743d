using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Ads;

namespace Ironshift.Game.Scenes;

/// <summary>
/// The first scene of the build list: the title card, the ad manager with its splash screen and the
/// consent dialog ("Allow personalised ads?"). The ad manager moves on to the next scene of the
/// build list once consent is settled.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        var rt = scene.runtime;
        var canvas = AdUi.Canvas("SplashCanvas", 0);
        var back = AdUi.Node(canvas, "Background", 0, 0, Vector2.Zero, Vector2.Zero);
        back.GetComponent<RectTransform>()!.Stretch();
        back.Add<Image>(i => { i.color = new Color(0.05f, 0.07f, 0.11f); i.raycastTarget = false; });

        var card = AdUi.Node(canvas, "SplashScreen", 0.5f, 0.5f, new(0, -40), new(760, 260));
        card.Add<Image>(i => { i.color = AdUi.Panel; i.cornerRadius = 24; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.08f); i.raycastTarget = false; });
        AdUi.Label(card, "Title", "IRONSHIFT", 0.5f, 0.5f, new(0, -40), new(700, 80), 72, bold: true, align: TextAnchor.MiddleCenter);
        AdUi.Label(card, "Tagline", "Robot. Car. City.", 0.5f, 0.5f, new(0, 40), new(700, 36), 24, color: AdUi.Muted, align: TextAnchor.MiddleCenter);
        var stripe = AdUi.Node(card, "Stripe", 0.5f, 1f, new(0, -28), new(160, 6));
        stripe.Add<Image>(i => { i.color = AdUi.Accent; i.cornerRadius = 3; i.raycastTarget = false; });

        var dialog = ConsentDialog(canvas);
        scene.Add(canvas);

        var ads = rt.Templates.Get(AdsSetup.TemplateName).Build();
        var m = ads.GetComponent<AdsManager>()!;
        m.splashScreen = card;
        m.GDPRDialoge = dialog;
        scene.Add(ads);
    }

    /// <summary>Hidden until the ad manager shows it on a first launch; Agree and Refuse answer it.</summary>
    static SceneObject ConsentDialog(SceneObject canvas)
    {
        var dialog = AdUi.Node(canvas, "ConsentDialog", 0, 0, Vector2.Zero, Vector2.Zero);
        dialog.GetComponent<RectTransform>()!.Stretch();
        dialog.Add<BlockingPanel>();
        dialog.Add<Image>(i => i.color = new Color(0.02f, 0.03f, 0.06f, 0.7f));
        var box = AdUi.Node(dialog, "Box", 0.5f, 0.5f, Vector2.Zero, new(600, 300));
        box.Add<Image>(i => { i.color = new Color(0.1f, 0.12f, 0.17f, 0.98f); i.cornerRadius = 20; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.1f); });
        AdUi.Label(box, "Question", "Allow personalised ads?", 0, 0, new(32, 28), new(536, 44), 32, bold: true);
        AdUi.Label(box, "Explanation",
            "Ads pay for this game. With your agreement the ad networks may use data about you to choose them; if you refuse, you see ads that are not personalised. You are asked once.",
            0, 0, new(32, 84), new(536, 110), 18, color: AdUi.Muted, wrap: true);
        var refuse = AdUi.Button(box, "Refuse", "Refuse", 0, 0, new(32, 220), new(256, 52), AdUi.Secondary, Key.Escape);
        refuse.onClick.AddListener(() => AdsManager.instance.SetGDPRActivation(false));
        var agree = AdUi.Button(box, "Agree", "Agree", 0, 0, new(312, 220), new(256, 52), AdUi.Accent, Key.Enter);
        agree.onClick.AddListener(() => AdsManager.instance.SetGDPRActivation(true));
        dialog.SetActive(false);
        return dialog;
    }
}

/// <summary>Until the main menu exists, the scene after the splash: a title that says where the game is.</summary>
public static class MenuPlaceholderScene
{
    public const string Name = "Menu";

    public static void Build(Scene scene)
    {
        var canvas = AdUi.Canvas("MenuCanvas", 0);
        var back = AdUi.Node(canvas, "Background", 0, 0, Vector2.Zero, Vector2.Zero);
        back.GetComponent<RectTransform>()!.Stretch();
        back.Add<Image>(i => { i.color = new Color(0.06f, 0.09f, 0.14f); i.raycastTarget = false; });
        AdUi.Label(canvas, "Title", "IRONSHIFT", 0.5f, 0.5f, new(0, -30), new(900, 80), 64, bold: true, align: TextAnchor.MiddleCenter);
        AdUi.Label(canvas, "Subtitle", "Main menu", 0.5f, 0.5f, new(0, 40), new(900, 40), 26, color: AdUi.Muted, align: TextAnchor.MiddleCenter);
        scene.Add(canvas);
    }
}

/// <summary>Small builders for the ad scenes' canvases, in the sandbox's look.</summary>
static class AdUi
{
    public static readonly Color Ink = new(0.95f, 0.97f, 1f);
    public static readonly Color Muted = new(0.68f, 0.74f, 0.84f);
    public static readonly Color Panel = new(0.07f, 0.09f, 0.13f, 0.92f);
    public static readonly Color Accent = new(0.18f, 0.52f, 0.98f);
    public static readonly Color Secondary = new(0.24f, 0.28f, 0.36f);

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

    public static Text Label(SceneObject parent, string name, string text, float ax, float ay, Vector2 at, Vector2 size, float fontSize,
        bool bold = false, Color? color = null, TextAnchor align = TextAnchor.UpperLeft, bool wrap = false)
    {
        var o = Node(parent, name, ax, ay, at, size);
        return o.Add<Text>(t => { t.text = text; t.fontSize = fontSize; t.bold = bold; t.color = color ?? Ink; t.alignment = align; t.wrap = wrap; });
    }

    public static Button Button(SceneObject parent, string name, string label, float ax, float ay, Vector2 at, Vector2 size, Color color, Key shortcut = Key.None)
    {
        var o = Node(parent, name, ax, ay, at, size);
        o.Add<Image>(i => { i.color = color; i.cornerRadius = 10; });
        var b = o.Add<Button>(x => x.shortcut = shortcut);
        var t = Node(o, "Label", 0, 0, Vector2.Zero, Vector2.Zero);
        var lr = t.GetComponent<RectTransform>()!.Stretch();
        float cap = shortcut switch { Key.None => 0, Key.Escape => 40, Key.Enter => 52, _ => 26 };
        if (cap > 0) { lr.sizeDelta = new Vector2(-(cap + 14), 0); lr.anchoredPosition = new Vector2(-(cap + 14) / 2, 0); }
        t.Add<Text>(x => { x.text = label; x.fontSize = size.Y >= 48 ? 20 : 16; x.bold = true; x.alignment = TextAnchor.MiddleCenter; x.color = Ink; x.wrap = false; });
        if (cap > 0)
        {
            var k = Node(o, "Key", 1, 0.5f, new(-10, 0), new(cap, 24));
            k.Add<Image>(i => { i.color = new Color(1, 1, 1, 0.16f); i.cornerRadius = 6; i.raycastTarget = false; });
            var kt = Node(k, "Text", 0, 0, Vector2.Zero, Vector2.Zero);
            kt.GetComponent<RectTransform>()!.Stretch();
            kt.Add<Text>(x => { x.text = shortcut switch { Key.Escape => "Esc", Key.Enter => "Enter", _ => shortcut.ToString() }; x.fontSize = 13; x.bold = true; x.alignment = TextAnchor.MiddleCenter; x.color = Ink; x.wrap = false; });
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
        return o.Add<Toggle>(x => { x.graphic = checkImage; x.targetGraphic = boxImage; x.SetIsOnWithoutNotify(on); });
    }
}
