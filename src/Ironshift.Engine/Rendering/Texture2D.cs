namespace Ironshift.Engine.Rendering;

/// <summary>
/// An RGBA image kept on the CPU; the host uploads it with mipmaps on first use and again after
/// <see cref="Apply"/>. Row 0 is the top of the image; texture coordinate v = 0 is the top.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' must be at least 1×1 (got {width}×{height})");
        this.width = width; this.height = height; this.name = name;
        pixels = new Color32[width * height];
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    /// <summary>Row-major pixels, top row first.</summary>
    public Color32[] pixels { get; }
    /// <summary>Raised by <see cref="Apply"/>; the host re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }

    public Color32 GetPixel(int x, int y) => pixels[Wrap(y, height) * width + Wrap(x, width)];
    public void SetPixel(int x, int y, Color32 c) => pixels[Wrap(y, height) * width + Wrap(x, width)] = c;
    public void Fill(Color32 c) => Array.Fill(pixels, c);

    /// <summary>Fills the rectangle [x, x+w) × [y, y+h), clipped to the image.</summary>
    public void FillRect(int x, int y, int w, int h, Color32 c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(width, x + w), y1 = Math.Min(height, y + h);
        for (int j = y0; j < y1; j++) Array.Fill(pixels, c, j * width + x0, Math.Max(0, x1 - x0));
    }

    /// <summary>Marks the pixels changed: the next frame draws the new image.</summary>
    public void Apply() => version++;

    static int Wrap(int v, int n) { v %= n; return v < 0 ? v + n : v; }

    public override string ToString() => $"Texture2D({name}, {width}×{height})";
}
