using Ironshift.Engine;
using Ironshift.Engine.Animation;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Scenes.Player;

/// <summary>
/// Lets a clip's alpha keys fade the <see cref="Image"/> on the same object: the flash's animation
/// keys "alpha" and this passes it on to the image's colour.
/// </summary>
public sealed class FlashFade : Component, IAnimatableAlpha
{
    public float alpha
    {
        get => GetComponent<Image>()?.color.a ?? 0f;
        set { if (GetComponent<Image>() is { } img) img.color = img.color.WithAlpha(MathUtil.Clamp01(value)); }
    }
}
