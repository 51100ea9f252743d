using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;

namespace Ironshift.Kit.Minimap;

/// <summary>A straight band drawn on the map (a road): along the world's Z axis at x = <see cref="offset"/>, or along X at z = offset.</summary>
public readonly record struct MapStrip(bool alongZ, float offset, float width);

/// <summary>
/// A round minimap, north up, centred on <see cref="center"/> and <see cref="range"/> metres to its rim:
/// the <see cref="strips"/> (roads) as bands and every live <see cref="MinimapMarker"/> as a dot, the
/// centre's own marker with a tick that shows its heading. Lives on a UI object whose rectangle is the
/// map; builds its dots under it and moves them each frame after the world has moved.
/// </summary>
public sealed class MinimapView : Behaviour
{
    public Transform? center;
    /// <summary>Followed instead of <see cref="center"/> while live (the car while the player drives).</summary>
    public Transform? alternateCenter;
    public float range = 90f;
    public List<MapStrip> strips = new();
    public Color stripColor = new(0.42f, 0.46f, 0.54f, 0.9f);
    public Color headingColor = Color.White;

    readonly List<SceneObject> dots = new();
    readonly List<SceneObject> bands = new();
    SceneObject? heading;
    RectTransform rect = null!;

    /// <summary>Dots shown in the last frame (for tests).</summary>
    public int shownDots { get; private set; }

    protected override void Start()
    {
        rect = GetComponent<RectTransform>()!;
        for (int i = 0; i < strips.Count; i++) bands.Add(Node("Road" + i, stripColor, 0));
        heading = Node("Heading", headingColor, 4f);
    }

    SceneObject Node(string n, Color c, float radius)
    {
        var o = new SceneObject(n);
        o.Add<RectTransform>(r => { r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f); r.pivot = new Vector2(0.5f, 0.5f); });
        o.Add<Image>(i => { i.color = c; i.cornerRadius = radius; i.raycastTarget = false; });
        o.transform.SetParent(transform, false);
        return o;
    }

    protected override void LateUpdate()
    {
        var c = alternateCenter != null && alternateCenter.gameObject.IsLive ? alternateCenter : center;
        if (c == null || rect == null) return;
        float radiusUnits = rect.sizeDelta.X * 0.5f;
        float scale = radiusUnits / MathF.Max(1f, range);
        var here = c.position;

        for (int i = 0; i < bands.Count; i++)
        {
            var s = strips[i];
            float d = s.offset - (s.alongZ ? here.X : here.Z);
            float edge = MathF.Abs(d) + s.width * 0.5f;
            var r = bands[i].GetComponent<RectTransform>()!;
            if (edge >= range) { bands[i].SetActive(false); continue; }
            bands[i].SetActive(true);
            float half = MathF.Sqrt(range * range - edge * edge) * scale * 0.97f;
            float w = s.width * scale;
            // north (−Z) is up; the canvas's y grows downwards
            if (s.alongZ) { r.anchoredPosition = new Vector2(d * scale, 0); r.sizeDelta = new Vector2(w, half * 2f); }
            else { r.anchoredPosition = new Vector2(0, d * scale); r.sizeDelta = new Vector2(half * 2f, w); }
        }

        var markers = runtime.Service<MinimapMarkers>().Markers;
        int n = 0;
        MinimapMarker? own = null;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.transform.root == c.root || m.transform == c) { own = m; continue; }
            var p = m.transform.position - here;
            var v = new Vector2(p.X, p.Z);
            float len = v.Length();
            if (len > range)
            {
                if (!m.clampToEdge) continue;
                v *= (range - 3f / scale) / len;
            }
            Place(Dot(n++), v * scale, m.color, m.size);
        }
        if (own != null) Place(Dot(n++), Vector2.Zero, own.color, own.size * 1.25f);
        for (int i = n; i < dots.Count; i++) if (dots[i].activeSelf) dots[i].SetActive(false);
        shownDots = n;

        if (heading != null)
        {
            var f = c.forward;
            var flat = new Vector2(f.X, f.Z);
            if (flat.LengthSquared() > 1e-6f) flat = Vector2.Normalize(flat);
            var hr = heading.GetComponent<RectTransform>()!;
            hr.anchoredPosition = flat * 11f;
            hr.sizeDelta = new Vector2(6, 6);
            heading.transform.SetAsLastSibling();
        }
    }

    SceneObject Dot(int i)
    {
        while (dots.Count <= i) dots.Add(Node("Dot" + dots.Count, Color.White, 5f));
        var d = dots[i];
        if (!d.activeSelf) d.SetActive(true);
        return d;
    }

    static void Place(SceneObject dot, Vector2 at, Color color, float size)
    {
        var r = dot.GetComponent<RectTransform>()!;
        r.anchoredPosition = at;
        r.sizeDelta = new Vector2(size, size);
        var img = dot.GetComponent<Image>()!;
        img.color = color;
        img.cornerRadius = size * 0.5f;
        img.outlineWidth = 1.5f;
        img.outlineColor = new Color(0, 0, 0, 0.7f);
    }
}
