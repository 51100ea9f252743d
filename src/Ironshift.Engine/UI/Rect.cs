using System.Numerics;

namespace Ironshift.Engine.UI;

/// <summary>
/// An axis-aligned rectangle with its origin at the top left and y growing downwards, as on the screen.
/// Widgets use reference units of their canvas; the immediate-mode GUI uses window pixels.
/// </summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Inside, edges included on the top and left and excluded on the bottom and right.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public Rect Scaled(float s) => new(x * s, y * s, width * s, height * s);
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public static class TextAnchorExtensions
{
    /// <summary>0, 0.5 or 1 across.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>0, 0.5 or 1 down.</summary>
    public static float Vertical(this TextAnchor a) => (int)a / 3 * 0.5f;
}
