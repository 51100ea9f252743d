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

    /// <summary>Places the next dot with its centre at <paramref name="at"/> (0..1 of the layer, y down).</summary>
    public void Dot(Vector2 at, float size, Color color, float outline = 2f)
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
        rect.sizeDelta = new Vector2(size, size);
        image.color = color;
        image.cornerRadius = size / 2f;
        image.outlineWidth = outline;
    }

    /// <summary>Hides the dots not placed since <see cref="Begin"/>.</summary>
    public void End()
    {
        for (int i = used; i < dots.Count; i++) if (dots[i].rect.gameObject.activeSelf) dots[i].rect.gameObject.SetActive(false);
    }
}
