using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Art;

namespace Ironshift.Game.Options;

/// <summary>The options screen on its own, opened at start (to look at and to test; Back quits).</summary>
public static class OptionsScene
{
    public const string Name = "Options";

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("Background", 0);
        var back = UiKit.Node(canvas, "Fill", 0, 0, Vector2.Zero, Vector2.Zero);
        back.GetComponent<RectTransform>()!.Stretch();
        back.Add<Image>(i => { i.color = new Color(0.06f, 0.09f, 0.14f); i.raycastTarget = false; });
        scene.Add(canvas);
        var menu = OptionsScreen.AddTo(scene);
        menu.closed = () => scene.runtime.Quit();
        menu.Open();
    }
}
