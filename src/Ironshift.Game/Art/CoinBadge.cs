using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Art;

/// <summary>The gold coin, and the two badges that show an amount of coins beside it: the balance and a price.</summary>
public static class CoinBadge
{
    /// <summary>The colour of an amount on a badge.</summary>
    static readonly Color Figure = new(1f, 0.9f, 0.55f);

    /// <summary>A gold coin: a disc with a darker rim and a bright mark.</summary>
    public static void Coin(SceneObject parent, string name, float ax, float ay, Vector2 at, float size)
    {
        var c = UiKit.Node(parent, name, ax, ay, at, new Vector2(size));
        c.Add<Image>(i => { i.color = new Color(0.8f, 0.52f, 0.08f); i.cornerRadius = size / 2; i.raycastTarget = false; });
        var face = UiKit.Node(c, "Face", 0.5f, 0.5f, Vector2.Zero, new Vector2(size * 0.76f));
        face.Add<Image>(i => { i.color = UiKit.Gold; i.cornerRadius = size * 0.38f; i.raycastTarget = false; i.outlineWidth = MathF.Max(1, size * 0.06f); i.outlineColor = new Color(1f, 0.92f, 0.6f, 0.9f); });
        var mark = UiKit.Node(c, "Mark", 0.5f, 0.5f, Vector2.Zero, new Vector2(size * 0.16f, size * 0.42f));
        mark.Add<Image>(i => { i.color = new Color(1f, 0.95f, 0.75f); i.cornerRadius = size * 0.06f; i.raycastTarget = false; });
    }

    /// <summary>The balance, "Coins", in the top right corner of <paramref name="canvas"/>: returns its figure, "Balance".</summary>
    public static Text Balance(SceneObject canvas)
    {
        var wallet = UiKit.Node(canvas, "Coins", 1, 0, new(-24, 24), new(220, 60));
        wallet.Add<Image>(i => { i.color = UiKit.Glass; i.cornerRadius = 30; i.raycastTarget = false; i.outlineWidth = 2; i.outlineColor = new Color(UiKit.Gold.r, UiKit.Gold.g, UiKit.Gold.b, 0.6f); });
        Coin(wallet, "Coin", 0, 0.5f, new(12, 0), 40);
        return Shadowed(UiKit.Label(wallet, "Balance", "0", 0, 0.5f, new(62, 0), new(146, 40), 28, bold: true, color: Figure, align: TextAnchor.MiddleLeft));
    }

    /// <summary>A price, "Price", at the bottom middle of <paramref name="panel"/>: returns its figure, "Amount".</summary>
    public static Text Price(SceneObject panel)
    {
        var price = UiKit.Node(panel, "Price", 0.5f, 1, new(0, -138), new(250, 50));
        price.Add<Image>(i => { i.color = UiKit.Glass; i.cornerRadius = 25; i.raycastTarget = false; i.outlineWidth = 2; i.outlineColor = new Color(UiKit.Gold.r, UiKit.Gold.g, UiKit.Gold.b, 0.45f); });
        Coin(price, "Coin", 0, 0.5f, new(10, 0), 32);
        Shadowed(UiKit.Label(price, "Label", "PRICE", 0, 0.5f, new(50, 0), new(70, 30), 15, bold: true, color: UiKit.Muted, align: TextAnchor.MiddleLeft));
        return Shadowed(UiKit.Label(price, "Amount", "0", 0, 0.5f, new(118, 0), new(120, 36), 26, bold: true, color: Figure, align: TextAnchor.MiddleLeft));
    }

    static Text Shadowed(Text t) { t.shadow = true; return t; }
}
