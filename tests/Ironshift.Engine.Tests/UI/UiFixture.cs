using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Platform;
using Ironshift.Engine.UI;

namespace Ironshift.Engine.Tests.UI;

/// <summary>A runtime with a 1280×720 window and a scene built by the test, plus pointer helpers.</summary>
sealed class UiFixture : IDisposable
{
    public readonly Runtime rt;
    public readonly HeadlessPlatform platform = new() { ScreenSize = new Vector2(1280, 720) };

    public UiFixture(Action<Scene> build)
    {
        rt = new Runtime(new RuntimeOptions { Seed = 1, Platform = platform });
        rt.Scenes.AddExtra("T", build);
        rt.Scenes.LoadImmediately("T");
        rt.Step(1 / 60f);
    }

    public UiSystem Ui => rt.Service<UiSystem>();

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) rt.Step(1 / 60f); }

    /// <summary>Presses at a window pixel for one frame and releases the next, as a mouse would.</summary>
    public void Click(float x, float y)
    {
        rt.Input.pointerPosition = new Vector2(x, y);
        rt.Input.SetKey(Key.MouseLeft, true);
        Step();
        rt.Input.SetKey(Key.MouseLeft, false);
        Step();
    }

    public void Dispose() => rt.Dispose();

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
