using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Platform;
using Ironshift.Engine.UI;

namespace Ironshift.Engine.Tests.UI;

/// <summary>The harness with a 1280×720 window and a scene built by the test, one frame in.</summary>
sealed class UiFixture : Harness
{
    public HeadlessPlatform Platform { get; }

    public UiFixture(Action<Scene> build) : this(new HeadlessPlatform { ScreenSize = new Vector2(1280, 720) }, build) { }

    UiFixture(HeadlessPlatform platform, Action<Scene> build) : base(platform: platform)
    {
        Platform = platform;
        LoadScene("T", build);
        Step();
    }

    public UiSystem Ui => Rt.Service<UiSystem>();

    /// <summary>Presses at a window pixel for one frame and releases the next, as a mouse would.</summary>
    public void Click(float x, float y) => ClickAt(new Vector2(x, y));

    // ---------------------------------------------------------------- builders

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.Add<Canvas>(c => c.sortOrder = sortOrder);
        o.Add<RectTransform>();
        return o;
    }

    /// <summary>A child placed by its top-left corner in its parent's top-left frame.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Add<RectTransform>(r => r.At(0, 0, new Vector2(x, y), new Vector2(w, h)));
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    public static Button Button(SceneObject parent, string name, float x, float y, float w, float h, Action? onClick = null)
    {
        var o = Box(parent, name, x, y, w, h);
        o.Add<Image>();
        var b = o.Add<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        var label = Box(o, "Label", 0, 0, w, h);
        label.Add<Text>(t => { t.text = name; t.raycastTarget = true; });
        return b;
    }
}
