using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Mission;

/// <summary>
/// The high-contrast HUD, for the canvas it sits on: while the option is on, every see-through dark
/// panel turns solid black with a white edge and every grey caption turns white with a shadow, so
/// nothing of the street shows through behind a number or a word; off again, each looks as it did.
/// Applied when the option changes (and to whatever the canvas gained since), not every frame.
/// </summary>
public sealed class ContrastBoost : Behaviour
{
    public static readonly Color Solid = new(0f, 0f, 0f, 0.96f);
    public static readonly Color Edge = new(1f, 1f, 1f, 0.9f);

    readonly Dictionary<Graphic, (Color color, float outline, Color outlineColor, bool shadow)> before = new();
    bool applied;
    int seenCount = -1;

    protected override void LateUpdate()
    {
        bool on = Options.GameOptions.HighContrast.Read(runtime.Settings);
        if (on == applied && (!on || Time.frameCount % 30 != 0)) return; // now and then, for what was added
        var graphics = gameObject.GetComponentsInChildren<Graphic>(includeInactive: true);
        if (on == applied && graphics.Count == seenCount) return;
        seenCount = graphics.Count;
        if (on) foreach (var g in graphics) Boost(g);
        else Restore();
        applied = on;
    }

    static bool IsPanel(Color c) => c.a is >= 0.3f and < 0.99f && c.r < 0.3f && c.g < 0.3f && c.b < 0.3f;
    static bool IsCaption(Color c) => c.a > 0.3f && MathF.Max(c.r, MathF.Max(c.g, c.b)) < 0.9f && MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b)) < 0.2f;

    void Boost(Graphic g)
    {
        if (before.ContainsKey(g) || g.name == "Dot") return; // map markers colour themselves
        if (g is Image img && IsPanel(img.color))
        {
            before[g] = (img.color, img.outlineWidth, img.outlineColor, false);
            img.color = Solid;
            img.outlineWidth = MathF.Max(img.outlineWidth, 2f);
            img.outlineColor = Edge;
        }
        else if (g is Text t && (IsCaption(t.color) || !t.shadow))
        {
            before[g] = (t.color, 0, default, t.shadow);
            if (IsCaption(t.color)) t.color = Color.White with { a = t.color.a };
            t.shadow = true;
        }
    }

    void Restore()
    {
        foreach (var (g, was) in before)
        {
            if (g.IsDestroyed) continue;
            if (g is Image img && img.color == Solid) { img.color = was.color; img.outlineWidth = was.outline; img.outlineColor = was.outlineColor; }
            else if (g is Text t) { if (t.color.r >= 0.999f && t.color.g >= 0.999f && t.color.b >= 0.999f) t.color = was.color; t.shadow = was.shadow; }
        }
        before.Clear();
    }
}
