using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Frontend;

/// <summary>What the player reads when progress cannot be saved: every text of the notice, in one place.</summary>
public static class SaveNoticeText
{
    public static string For(SaveFailure why) => why switch
    {
        SaveFailure.DiskFull => "Progress cannot be saved: the disk is full. Free some space; the game keeps trying.",
        SaveFailure.ReadOnly => "Progress cannot be saved: the disk is read-only. The game keeps trying.",
        SaveFailure.NotAllowed => "Progress cannot be saved: the game may not write to its data folder. The game keeps trying.",
        SaveFailure.TooLarge => "Progress cannot be saved: the settings have grown too large to store.",
        SaveFailure.Stuck => "Progress cannot be saved: a damaged save file could not be moved aside.",
        _ => "Progress cannot be saved: the disk refused the save file. The game keeps trying.",
    };
}

/// <summary>
/// A strip near the bottom of every scene that says progress cannot be saved, and why, while the
/// stored settings fail to reach the disk; it goes away as soon as a save succeeds again.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string ObjectName = "SaveNotice";

    public SceneObject? strip;
    public Text? label;
    SaveFailure showing;
    int shownLanguage = -1;

    protected override void Update()
    {
        var now = runtime.Settings.SaveProblem;
        var texts = Languages.Texts.Of(runtime);
        if (now == showing && texts.Version == shownLanguage) return;
        showing = now;
        shownLanguage = texts.Version;
        if (label != null) label.text = now == SaveFailure.None ? "" : texts.Get(SaveNoticeText.For(now));
        strip?.SetActive(now != SaveFailure.None);
    }

    /// <summary>Builds the notice (hidden), keeps it across loads and returns it.</summary>
    public static SaveNotice Create(Runtime rt)
    {
        var root = new SceneObject(ObjectName);
        var canvas = root.AddChild("SaveNoticeCanvas");
        canvas.Add<Canvas>(c => c.sortOrder = 950);
        canvas.Add<RectTransform>();
        var strip = canvas.AddChild("Strip");
        strip.Add<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0.5f, 1); r.anchorMax = new Vector2(0.5f, 1); r.pivot = new Vector2(0.5f, 1);
            // above the mission's hint strip and clear of its round buttons
            r.anchoredPosition = new Vector2(0, -64); r.sizeDelta = new Vector2(760, 34);
        });
        // On a small canvas (a larger interface size) the HUD's buttons fill the bottom: the strip goes to
        // the top left, under the armour panel and clear of the crosshair, and wraps onto as many as three lines.
        strip.Add<Ironshift.Engine.UI.CompactPlacement>(c =>
        {
            c.below = Scenes.GamePlay.GamePlayHud.Roomy;
            c.compact = Ironshift.Engine.UI.CompactPlacement.Placement.At(0, 0, new Vector2(16, 92), new Vector2(370, 66));
        });
        strip.Add<Image>(i => { i.color = new Color(0.45f, 0.08f, 0.06f, 0.92f); i.raycastTarget = false; });
        var text = strip.AddChild("Text");
        text.Add<RectTransform>(r => { r.Stretch(); r.sizeDelta = new Vector2(-24, 0); });
        var label = text.Add<Text>(t =>
        {
            t.fontSize = 16; t.bold = true; t.color = new Color(1f, 0.96f, 0.9f); t.alignment = TextAnchor.MiddleCenter; t.wrap = true;
        });
        var notice = root.Add<SaveNotice>(n => { n.strip = strip; n.label = label; });
        strip.SetActive(false);
        rt.Scenes.Persistent.Add(root);
        return notice;
    }
}
