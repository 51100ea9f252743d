using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Frontend;

/// <summary>
/// Lets a panel's clip slide it: the clip keys the object's local position (x to the right, y down,
/// in canvas units away from <see cref="home"/>) and the panel's rectangle follows at the end of
/// the frame. While the panel's group is faded below half its opacity, on its way in or out, the
/// panel takes no pointer, no shortcut and no keyboard focus.
/// </summary>
public sealed class PanelSlide : Behaviour
{
    /// <summary>Where the panel sits when it is in view.</summary>
    public Vector2 home;
    RectTransform? rect;
    CanvasGroup? group;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        group = GetComponent<CanvasGroup>();
        Apply();
    }

    protected override void LateUpdate() => Apply();

    /// <summary>True while the panel is (mostly) in view.</summary>
    public bool inView => group == null || group.alpha > 0.5f;

    void Apply()
    {
        var p = transform.localPosition;
        if (rect != null) rect.anchoredPosition = home + new Vector2(p.X, p.Y);
        if (group != null)
        {
            bool live = group.alpha > 0.5f;
            group.interactable = live;
            group.blocksRaycasts = live;
        }
    }
}
