using Ironshift.Engine.Rendering;

namespace Ironshift.Engine.Animation;

/// <summary>Something whose colour a clip can key (a UI image or text, a renderer's material). Alpha keys change only its alpha.</summary>
public interface IAnimatableColor
{
    Color color { get; set; }
}

/// <summary>Something with its own opacity that a clip's alpha keys drive (a group of widgets); preferred over <see cref="IAnimatableColor"/>.</summary>
public interface IAnimatableAlpha
{
    float alpha { get; set; }
}

/// <summary>Something with a fill amount from 0 to 1 that a clip can key (a filled image, a bar).</summary>
public interface IAnimatableFill
{
    float fillAmount { get; set; }
}
