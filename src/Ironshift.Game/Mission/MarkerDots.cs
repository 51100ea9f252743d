using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Mission;

/// <summary>A pool of round dots under one UI node, placed by relative position (0..1 across its rectangle).</summary>
public sealed class MarkerDots
{
    readonly SceneObject layer;
    readonly List<(RectTransform rect, Image image)> dots = new();
    int used;

    public MarkerDots(SceneObject layer) => this.layer = layer;

    public void Begin() => used = 0;

    /// <summary>
    /// Places the next marker with its centre at <paramref name="at"/> (0..1 of the layer, y down), in
    /// its shape: a dot, a square, a ring (a dark middle in a thick coloured edge) or a short bar.
    /// </summary>
    public void Dot(Vector2 at, float size, Color color, float outline = 2f, Ironshift.Kit.Minimap.MarkerShape shape = Ironshift.Kit.Minimap.MarkerShape.Circle)
    {
        if (used == dots.Count)
        {
            var o = new SceneObject("Dot");
            var r = o.Add<RectTransform>();
            var img = o.Add<Image>(i => { i.raycastTarget = false; i.outlineColor = new Color(0, 0, 0, 0.7f); });
            o.transform.SetParent(layer.transform, false);
            dots.Add((r, img));
        }
        var (rect, image) = dots[used++];
        rect.gameObject.SetActive(true);
        rect.anchorMin = rect.anchorMax = at;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.Zero;
        var edge = new Color(0, 0, 0, 0.7f);
        switch (shape)
        {
            case Ironshift.Kit.Minimap.MarkerShape.Square:
                size *= 0.9f;
                rect.sizeDelta = new Vector2(size, size);
                image.color = color; image.cornerRadius = size * 0.16f; image.outlineWidth = outline; image.outlineColor = edge;
                break;
            case Ironshift.Kit.Minimap.MarkerShape.Ring:
                rect.sizeDelta = new Vector2(size, size);
                image.color = new Color(0.05f, 0.06f, 0.08f, 0.9f); image.cornerRadius = size / 2f;
                image.outlineWidth = MathF.Max(2.5f, size * 0.3f); image.outlineColor = color;
                break;
            case Ironshift.Kit.Minimap.MarkerShape.Bar:
                rect.sizeDelta = new Vector2(size * 1.5f, size * 0.6f);
                image.color = color; image.cornerRadius = size * 0.3f; image.outlineWidth = MathF.Min(outline, 1.5f); image.outlineColor = edge;
                break;
            default:
                rect.sizeDelta = new Vector2(size, size);
                image.color = color; image.cornerRadius = size / 2f; image.outlineWidth = outline; image.outlineColor = edge;
                break;
        }
    }

    /// <summary>Hides the dots not placed since <see cref="Begin"/>.</summary>
    public void End()
    {
        for (int i = used; i < dots.Count; i++) if (dots[i].rect.gameObject.activeSelf) dots[i].rect.gameObject.SetActive(false);
    }
}
