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
    /// <summary>Row-major pixels, top row first; empty once the texture is no longer readable.</summary>
    public Color32[] pixels { get; private set; }

    /// <summary>False once the host has uploaded a texture that asked to drop its CPU copy.</summary>
    public bool isReadable { get; private set; } = true;
    /// <summary>Set by <see cref="Apply(bool)"/>: the next upload is the last, and the CPU copy goes after it.</summary>
    public bool dropPixelsAfterUpload { get; private set; }
    /// <summary>Raised by <see cref="Apply"/>; the host re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }

    public Color32 GetPixel(int x, int y) { CheckReadable(); return pixels[Wrap(y, height) * width + Wrap(x, width)]; }
    public void SetPixel(int x, int y, Color32 c) { CheckReadable(); pixels[Wrap(y, height) * width + Wrap(x, width)] = c; }
    public void Fill(Color32 c) { CheckReadable(); Array.Fill(pixels, c); }

    /// <summary>Fills the rectangle [x, x+w) × [y, y+h), clipped to the image.</summary>
    public void FillRect(int x, int y, int w, int h, Color32 c)
    {
        CheckReadable();
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(width, x + w), y1 = Math.Min(height, y + h);
        for (int j = y0; j < y1; j++) Array.Fill(pixels, c, j * width + x0, Math.Max(0, x1 - x0));
    }

    /// <summary>Marks the pixels changed: the next frame draws the new image.</summary>
    public void Apply() { CheckReadable(); version++; }

    /// <summary>
    /// Marks the pixels changed; with <paramref name="makeNoLongerReadable"/> the CPU copy is dropped
    /// once the host has uploaded it (a finished image nobody reads again keeps only its graphics copy).
    /// </summary>
    public void Apply(bool makeNoLongerReadable)
    {
        Apply();
        if (makeNoLongerReadable) dropPixelsAfterUpload = true;
    }

    /// <summary>Called by the host right after uploading: drops the CPU copy if <see cref="Apply(bool)"/> asked for it.</summary>
    public void Uploaded()
    {
        if (!dropPixelsAfterUpload || !isReadable) return;
        pixels = Array.Empty<Color32>();
        isReadable = false;
    }

    int solidVersion = -1;
    bool solid;
    Color32 solidColour;

    /// <summary>
    /// True when every pixel is the same colour (looked at once per version, and only for small
    /// images): such a texture draws the same as a plain colour.
    /// </summary>
    public bool IsSolid(out Color32 colour)
    {
        if (solidVersion != version)
        {
            solidVersion = version;
            solid = false;
            if (isReadable && pixels.Length > 0 && pixels.Length <= 64 * 64)
            {
                var first = pixels[0];
                solid = true;
                for (int i = 1; i < pixels.Length && solid; i++) solid = pixels[i] == first;
                solidColour = first;
            }
        }
        colour = solidColour;
        return solid;
    }

    void CheckReadable()
    {
        if (!isReadable) throw new InvalidOperationException($"texture '{name}' is no longer readable: its pixels were dropped after upload");
    }

    static int Wrap(int v, int n) { v %= n; return v < 0 ? v + n : v; }

    public override string ToString() => $"Texture2D({name}, {width}×{height})";
}
