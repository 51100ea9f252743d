using System.Numerics;

namespace Ironshift.Engine.UI;

/// <summary>
/// The root of a tree of widgets drawn over the 3D view. Canvases draw in ascending
/// <see cref="sortOrder"/> (equal orders in the order they were switched on); a disabled canvas
/// neither draws nor takes the pointer.
/// <para>
/// Scaling: the <see cref="referenceResolution"/> (1280×720) is fitted inside the window, so
/// <c>scale = min(width / 1280, height / 720)</c>, and the canvas then covers the whole window:
/// its size in reference units is the window size divided by the scale. At 16:9 it is exactly
/// 1280×720; on a wider or taller window the extra room goes to the stretched anchors, so nothing
/// designed for 1280×720 is ever cut off. A nested canvas is part of its parent's tree: its own
/// sort order is not used, but switching it off hides its subtree.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    internal long registrationOrder;

    public int sortOrder { get; set; }
    public Vector2 referenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>
    /// The player's interface size (1 is as designed), from <see cref="UiSystem.uiScale"/> at each
    /// layout: it multiplies the scale, so at 1.5 a 1280×720 window holds a canvas of 853×480
    /// reference units and everything on it is drawn half as large again. The size always applies
    /// in full: a screen that needs more room than is left arranges itself more compactly
    /// (<see cref="CompactPlacement"/>, <see cref="ScrollView"/>).
    /// </summary>
    public float uiScale { get; internal set; } = 1f;

    /// <summary>Pixels per reference unit for a window of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vector2 screen)
    {
        var r = referenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float fit = MathF.Min(screen.X / r.X, screen.Y / r.Y);
        return fit * uiScale;
    }

    /// <summary>The canvas's own rectangle in reference units for a window of <paramref name="screen"/> pixels.</summary>
    public Rect RectFor(Vector2 screen)
    {
        float s = ScaleFor(screen);
        return new Rect(0, 0, screen.X / s, screen.Y / s);
    }

    protected override void OnEnable() => runtime.Service<UiSystem>().Register(this);
    protected override void OnDisable() => runtime.TryGetService<UiSystem>()?.Unregister(this);
}

/// <summary>Fades a subtree and can switch off every control in it.</summary>
public sealed class CanvasGroup : Component, Ironshift.Engine.Animation.IAnimatableAlpha
{
    float alphaValue = 1f;
    /// <summary>Multiplies the alpha of every graphic in the subtree (0 to 1).</summary>
    public float alpha { get => alphaValue; set => alphaValue = MathUtil.Clamp01(value); }
    /// <summary>False makes every control in the subtree non-interactable.</summary>
    public bool interactable { get; set; } = true;
    /// <summary>False lets the pointer pass through every graphic in the subtree.</summary>
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>
/// Marks a dialog: while its object is active, nothing drawn beneath it (earlier canvases and
/// earlier parts of its own canvas) takes the pointer anywhere on the screen or answers a keyboard
/// shortcut. Put it on the dialog's root, usually beside a full-screen tinted backdrop image.
/// </summary>
public sealed class BlockingPanel : Component
{
}
