using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Autoplay;

/// <summary>
/// What the bot sees of the screen: the controls that are shown and can be pressed, found by their
/// object name or the text on them, and the texts of the scene. Read once per frame; it changes nothing.
/// </summary>
public sealed class BotEyes
{
    readonly Runtime rt;
    readonly List<SceneObject> objects = new();
    readonly List<Selectable> controls = new();
    readonly Dictionary<Selectable, string> labels = new();

    public BotEyes(Runtime rt) => this.rt = rt;


    public void Refresh()
    {
        objects.Clear(); controls.Clear(); labels.Clear();
        foreach (var o in rt.Scenes.ActiveObjects())
        {
            objects.Add(o);
            foreach (var c in o.Components)
                if (c is Selectable s && s.isActiveAndEnabled) controls.Add(s);
        }
    }

    /// <summary>The words on a control: the texts of its children, joined.</summary>
    public string LabelOf(Selectable s)
    {
        if (labels.TryGetValue(s, out var l)) return l;
        var texts = s.gameObject.GetComponentsInChildren<Text>();
        l = string.Join(" ", texts.Where(t => t.isActiveAndEnabled).Select(t => t.text));
        labels[s] = l;
        return l;
    }

    /// <summary>A shown, pressable control named <paramref name="name"/> (its object's name or the end of its path).</summary>
    public T? Control<T>(string name) where T : Selectable
    {
        foreach (var c in controls)
            if (c is T t && t.IsInteractable() && Named(c.gameObject, name)) return t;
        return null;
    }

    /// <summary>Every shown, pressable control named <paramref name="name"/>: panels slid out of view keep theirs, and only one takes a press.</summary>
    public IEnumerable<T> Controls<T>(string name) where T : Selectable
    {
        foreach (var c in controls)
            if (c is T t && t.IsInteractable() && Named(c.gameObject, name)) yield return t;
    }

    public Button? Button(params string[] names)
    {
        foreach (var n in names)
            if (Control<Button>(n) is { } b) return b;
        return null;
    }

    /// <summary>A shown, pressable button whose text is <paramref name="label"/> (case and the key hint aside).</summary>
    public Button? ButtonLabelled(params string[] label)
    {
        foreach (var c in controls)
        {
            if (c is not Button b || !b.IsInteractable()) continue;
            var words = LabelOf(b);
            foreach (var l in label)
                if (words.StartsWith(l, StringComparison.OrdinalIgnoreCase) || words.Equals(l, StringComparison.OrdinalIgnoreCase)) return b;
        }
        return null;
    }

    /// <summary>A button found by name first, else by its text.</summary>
    public Button? Find(params string[] namesOrLabels) => Button(namesOrLabels) ?? ButtonLabelled(namesOrLabels);

    static bool Named(SceneObject o, string name)
    {
        if (name.Contains('/')) return o.Path.EndsWith(name, StringComparison.OrdinalIgnoreCase) && (o.Path.Length == name.Length || o.Path[^(name.Length + 1)] == '/');
        return o.name.Equals(name, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>An active object of that name (or path tail).</summary>
    public SceneObject? Object(string name)
    {
        foreach (var o in objects) if (o.activeInHierarchy && Named(o, name)) return o;
        return null;
    }

    public bool Shown(string name) => Object(name) != null;

    /// <summary>A sliding panel that has come to rest in view (its slide over, fully opaque).</summary>
    public bool Settled(string name)
    {
        var o = Object(name);
        if (o == null) return false;
        var group = o.GetComponent<CanvasGroup>();
        return o.transform.localPosition.LengthSquared() < 0.25f && (group == null || group.alpha >= 0.99f);
    }

    /// <summary>The text of the named object, or "".</summary>
    public string TextOf(string name) => Object(name)?.GetComponent<Text>()?.text ?? "";

    /// <summary>The first whole number in the named text ("Coins: 1,500" reads 1500), or null.</summary>
    public int? NumberIn(string name) => ParseNumber(TextOf(name));

    public static int? ParseNumber(string text)
    {
        long v = 0; bool any = false;
        foreach (var ch in text)
        {
            if (ch >= '0' && ch <= '9') { v = Math.Min(v * 10 + (ch - '0'), int.MaxValue); any = true; }
            else if (any && ch is not (',' or ' ' or '\u00a0' or '\'')) break;
        }
        return any ? (int)v : null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on an active object.</summary>
    public IEnumerable<T> All<T>() where T : class
    {
        foreach (var o in objects)
            if (o.GetComponent<T>() is { } c) yield return c;
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
