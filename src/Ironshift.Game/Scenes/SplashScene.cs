using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Ads;
using Ironshift.Game.Art;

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
        var canvas = UiKit.Canvas("SplashCanvas", 0);
        var back = UiKit.Node(canvas, "Background", 0, 0, Vector2.Zero, Vector2.Zero);
        back.GetComponent<RectTransform>()!.Stretch();
        back.Add<Image>(i => { i.color = new Color(0.05f, 0.07f, 0.11f); i.raycastTarget = false; });

        var card = UiKit.Node(canvas, "SplashScreen", 0.5f, 0.5f, new(0, -40), new(760, 260));
        card.Add<Image>(i => { i.color = UiKit.Panel; i.cornerRadius = 24; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.08f); i.raycastTarget = false; });
        UiKit.Label(card, "Title", "IRONSHIFT", 0.5f, 0.5f, new(0, -40), new(700, 80), 72, bold: true, align: TextAnchor.MiddleCenter);
        UiKit.Label(card, "Tagline", "Robot. Car. City.", 0.5f, 0.5f, new(0, 40), new(700, 36), 24, color: UiKit.Muted, align: TextAnchor.MiddleCenter);
        var stripe = UiKit.Node(card, "Stripe", 0.5f, 1f, new(0, -28), new(160, 6));
        stripe.Add<Image>(i => { i.color = UiKit.Accent; i.cornerRadius = 3; i.raycastTarget = false; });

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
        var dialog = UiKit.Node(canvas, "ConsentDialog", 0, 0, Vector2.Zero, Vector2.Zero);
        dialog.GetComponent<RectTransform>()!.Stretch();
        dialog.Add<BlockingPanel>();
        // The backdrop is the screen's own colour, opaque: the title card waits behind it unseen
        // rather than showing its edges round the question as a ghost panel.
        dialog.Add<Image>(i => i.color = new Color(0.05f, 0.07f, 0.11f, 1f));
        var box = UiKit.Node(dialog, "Box", 0.5f, 0.5f, Vector2.Zero, new(600, 300));
        // Opaque, so that the title card behind does not show through the question.
        box.Add<Image>(i => { i.color = new Color(0.1f, 0.12f, 0.17f, 1f); i.cornerRadius = 20; i.outlineWidth = 1; i.outlineColor = new Color(1, 1, 1, 0.1f); });
        UiKit.Label(box, "Question", "Allow personalised ads?", 0, 0, new(32, 28), new(536, 44), 32, bold: true);
        UiKit.Label(box, "Explanation",
            "Ads pay for this game. With your agreement the ad networks may use data about you to choose them; if you refuse, you see ads that are not personalised. You are asked once.",
            0, 0, new(32, 84), new(536, 110), 18, color: UiKit.Muted, wrap: true);
        var refuse = UiKit.Button(box, "Refuse", "Refuse", 0, 0, new(32, 220), new(256, 52), UiKit.Secondary, Key.Escape);
        refuse.onClick.AddListener(() => AdsManager.instance.SetGDPRActivation(false));
        var agree = UiKit.Button(box, "Agree", "Agree", 0, 0, new(312, 220), new(256, 52), UiKit.Accent, Key.Enter);
        agree.onClick.AddListener(() => AdsManager.instance.SetGDPRActivation(true));
        dialog.SetActive(false);
        return dialog;
    }
}
