using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Mission;

/// <summary>Moves its dialog aside while a companion dialog is open next to it (the win dialog makes room for rate-us).</summary>
public sealed class DialogBeside : Behaviour
{
    public SceneObject companion = null!;
    /// <summary>Where the dialog sits, in reference units from its place, while the companion shows.</summary>
    public Vector2 offset = new(-160, 0);

    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var want = companion.activeSelf ? offset : Vector2.Zero;
        if (rect.anchoredPosition != want) rect.anchoredPosition = want;
    }
}
