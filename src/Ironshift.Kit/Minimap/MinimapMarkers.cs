using Ironshift.Engine;

namespace Ironshift.Kit.Minimap;

/// <summary>The live markers of the running scene, for every map to draw (get it with <c>runtime.Service&lt;MinimapMarkers&gt;()</c>).</summary>
public sealed class MinimapMarkers : EngineSystem
{
    readonly List<MinimapMarker> markers = new();

    public IReadOnlyList<MinimapMarker> Markers => markers;
    public int Count => markers.Count;

    /// <summary>Live markers of <paramref name="kind"/>.</summary>
    public int CountOf(MarkerKind kind)
    {
        int n = 0;
        for (int i = 0; i < markers.Count; i++) if (markers[i].kind == kind) n++;
        return n;
    }

    internal void Add(MinimapMarker m)
    {
        if (m.index >= 0) return;
        m.index = markers.Count;
        markers.Add(m);
    }

    internal void Remove(MinimapMarker m)
    {
        int i = m.index;
        if (i < 0) return;
        var last = markers[^1];
        markers[i] = last;
        last.index = i;
        markers.RemoveAt(markers.Count - 1);
        m.index = -1;
    }
}
