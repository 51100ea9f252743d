/*
 * Lays out the heading line, then one row per entry of Controls.Table, and hands each row's
 * buttons and captions to the BindingsPage it adds. From then on clicks go to BindingsPage.Listen,
 * and the page rewrites the captions through its rows list.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Art;

namespace Ironshift.Game.Options;

/// <summary>Builds the rows of the bindings page inside <c>page</c>: action, key, gamepad button.</summary>
public static class BindingsPageBuilder
{
    const float RowH = 28;

    public static BindingsPage Build(SceneObject page, OptionsMenu menu)
    {
        var bindingsPage = page.Add<BindingsPage>();
        UiKit.Label(page, "ActionHeading", "ACTION", 0, 0, new(0, 4), new(300, 20), 13, bold: true, color: UiKit.Muted);
        UiKit.Label(page, "KeyHeading", "KEY OR MOUSE", 0, 0, new(330, 4), new(190, 20), 13, bold: true, color: UiKit.Muted);
        UiKit.Label(page, "PadHeading", "GAMEPAD", 0, 0, new(540, 4), new(160, 20), 13, bold: true, color: UiKit.Muted);
        float y = 30;
        foreach (var a in Controls.Table)
        {
            var row = UiKit.Node(page, a.Name, 0, 0, new(0, y), new(756, RowH - 4));
            UiKit.Label(row, "Label", a.Label, 0, 0.5f, Vector2.Zero, new(320, 22), 16, align: TextAnchor.MiddleLeft);
            // Both captions start empty; BindingsPage.Refresh fills them, and Build does not call
            // it.
            var key = UiKit.Button(row, "Key", "", 0, 0, new(330, 0), new(190, RowH - 4), UiKit.Secondary, fontSize: 14);
            var pad = UiKit.Button(row, "Pad", "", 0, 0, new(540, 0), new(160, RowH - 4), UiKit.Secondary, fontSize: 14);
            var action = a.Name;
            key.onClick.AddListener(() => bindingsPage.Listen(action, pad: false));
            pad.onClick.AddListener(() => bindingsPage.Listen(action, pad: true));
            bindingsPage.rows.Add((action, key, LabelOf(key), pad, LabelOf(pad)));
            // Rows are 24 high on a pitch of 28, so their tops fall at 30, 58, 86.
            y += RowH;
        }
        bindingsPage.message = UiKit.Label(page, "Message", "Click a key to change it.", 0, 0, new(0, y + 6), new(756, 24), 16, color: UiKit.Muted);
        return bindingsPage;
    }

    /// <summary>
    /// Needs a child named "Label" holding a Text under the button; without it this throws while
    /// the page is built.
    /// </summary>
    static Text LabelOf(Button b) => b.gameObject.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
}
