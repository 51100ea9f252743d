using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Frontend;

/// <summary>
/// Lets a panel's clip slide it: the clip keys the object's local position (x to the right, y down,
/// in canvas units away from <see cref="home"/>) and the panel's rectangle follows at the end of
/// the frame. The panel takes pointer, shortcuts and keyboard focus only while it is at rest in view:
/// not while its clip plays (one panel moves at a time, and a moving one is not played), not while
/// it is faded below half its opacity, and not while it is <see cref="held"/>.
/// </summary>
public sealed class PanelSlide : Behaviour
{
    /// <summary>Where the panel sits when it is in view.</summary>
    public Vector2 home;
    RectTransform? rect;
    CanvasGroup? group;
    Ironshift.Engine.Animation.Animation? clip;

    /// <summary>Set while the panel waits to hand over to another: it takes no input, from this frame on.</summary>
    public bool held { get; private set; }

    public void Hold(bool on)
    {
        held = on;
        Apply();
    }

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        group = GetComponent<CanvasGroup>();
        clip = GetComponent<Ironshift.Engine.Animation.Animation>();
        Apply();
    }

    protected override void LateUpdate() => Apply();

    /// <summary>True while the panel is (mostly) in view.</summary>
    public bool inView => group == null || group.alpha > 0.5f;

    /// <summary>True while the panel's clip slides it in or out.</summary>
    public bool moving => clip != null && clip.isPlaying;

    void Apply()
    {
        var p = transform.localPosition;
        if (rect != null) rect.anchoredPosition = home + new Vector2(p.X, p.Y);
        if (group != null)
        {
            bool live = group.alpha > 0.5f && !held && !moving;
            group.interactable = live;
            group.blocksRaycasts = live;
        }
    }
}
