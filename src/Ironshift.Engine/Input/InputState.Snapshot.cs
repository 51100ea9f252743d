using System.Numerics;

namespace Ironshift.Engine.Input;

/// <summary>
/// Everything the devices and a script have put into <see cref="InputState"/> for one frame: held
/// keys, the keys that went down or up in it, every axis (and which of them last only this frame),
/// the pointer and the wheel. Recordings keep one per frame; playing one back gives the frame the
/// same input it had.
/// </summary>
public sealed record InputSnapshot(
    IReadOnlyList<Key> Held,
    IReadOnlyList<Key> Down,
    IReadOnlyList<Key> Up,
    IReadOnlyDictionary<string, float> Axes,
    IReadOnlyList<string> FrameAxes,
    Vector2 Pointer,
    float Scroll);

public sealed partial class InputState
{
    /// <summary>The input as it stands, keys in enum order and axes by name, so equal input compares equal.</summary>
    public InputSnapshot Capture()
    {
        static List<Key> Sorted(HashSet<Key> set) { var l = set.ToList(); l.Sort(); return l; }
        var names = axes.Keys.ToList();
        names.Sort(StringComparer.Ordinal);
        var axisValues = new SortedDictionary<string, float>(StringComparer.Ordinal);
        foreach (var n in names) axisValues[n] = axes[n];
        var frame = frameAxes.ToList();
        frame.Sort(StringComparer.Ordinal);
        return new InputSnapshot(Sorted(held), Sorted(down), Sorted(up), axisValues, frame, pointerPosition, scroll);
    }

    /// <summary>Replaces the input of this frame with <paramref name="s"/>; whether the game owns the pointer is left as it is.</summary>
    public void Restore(InputSnapshot s)
    {
        held.Clear(); held.UnionWith(s.Held);
        releaseAfterFrame.Clear();
        down.Clear(); down.UnionWith(s.Down);
        up.Clear(); up.UnionWith(s.Up);
        axes.Clear();
        foreach (var kv in s.Axes) axes[kv.Key] = kv.Value;
        frameAxes.Clear(); frameAxes.UnionWith(s.FrameAxes);
        pointerPosition = s.Pointer;
        scroll = s.Scroll;
    }
}
