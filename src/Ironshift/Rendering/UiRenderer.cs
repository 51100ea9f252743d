/*
 * Turns laid-out UI nodes and immediate-mode labels into raylib draw calls. Draw sends each image
 * node to DrawImage and each text node to DrawText, and afterwards passes the labels to DrawLabel,
 * so labels land on top of the widgets. One Fonts object both measures and draws, which keeps line
 * positions in step with the glyphs. Sprites are loaded on first use and cached by name, so
 * drawing needs a live raylib window, and Dispose ends the renderer's use.
 */
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Raylib_cs;
using EColor = Ironshift.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using Image = Ironshift.Engine.UI.Image;

namespace Ironshift.Rendering;

/// <summary>
/// Draws the widgets of every live canvas in sort order, then the immediate-mode labels of the
/// last GUI pass, over the 3D view. Lays the canvases out again first, so whatever this frame
/// opened or moved shows in this frame. Allocates nothing per frame once texts and textures are cached.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly Fonts fonts;
    /// <summary>
    /// A null value records a failed load, so a missing sprite is searched for and warned about
    /// once, not on each frame.
    /// </summary>
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds just the textures that loaded, which Dispose must unload.
    /// </summary>
    readonly List<Texture2D> owned = new();
    readonly List<TextLine> scratchLines = new();
    readonly Log? log;
    readonly RoundedShapes rounded = new();

    public UiRenderer(Log? log = null)
    {
        this.log = log;
        fonts = new Fonts(log);
    }

    public Fonts Fonts => fonts;


    /// <summary>Draws the UI; the caller has begun drawing and the 3D pass has ended.</summary>
    public void Draw(Runtime rt)
    {
        var ui = rt.TryGetService<UiSystem>();
        if (ui != null)
        {
            // Assigned before Layout so that the pass has this renderer's font measurements at
            // hand.
            ui.metrics = fonts;
            ui.Layout();
            var nodes = ui.Nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                if (n.graphic is Image img) DrawImage(img, n);
                else if (n.graphic is Text txt) DrawText(txt, n);
            }
        }
        var gui = rt.TryGetService<Gui>();
        if (gui != null)
        {
            var labels = gui.Labels;
            for (int i = 0; i < labels.Count; i++) DrawLabel(labels[i]);
        }
    }

    // ---------------------------------------------------------------- images

    void DrawImage(Image img, UiNode n)
    {
        var color = ToRay(n.DrawColor);
        if (color.A == 0) return;
        var r = n.rect.Scaled(n.pixelsPerUnit);
        if (r.width <= 0 || r.height <= 0) return;
        // r stays the whole shape and shown is its filled part; the fill uses shown, while the
        // outline and rounded ends follow r.
        var shown = img.FilledRect(r);
        if (shown.width <= 0.01f) return;
        float radius = img.cornerRadius * n.scale * n.pixelsPerUnit;
        float line = OutlineWidth(img, n); // a shape and its outline share one mask
        var tex = img.sprite == null ? null : Texture(img.sprite);

        if (tex is { } t)
        {
            // The source is cropped by the fill amount so the picture is cut rather than squeezed.
            // With a 200-pixel-wide texture filled to 0.25 from the right, srcX is 150 and the
            // source width 50.
            float u = img.type == ImageType.Filled ? img.fillAmount : 1f;
            float srcX = img.fillOrigin == FillOrigin.Right ? t.Width * (1 - u) : 0;
            Raylib.DrawTexturePro(t, new Rectangle(srcX, 0, t.Width * u, t.Height), Ray(shown), Vector2.Zero, 0, color);
        }
        else if (radius <= 0.5f) rounded.Plain(Ray(shown), color);
        else
        {
            // a partial fill keeps the whole shape's rounded ends: the full shape, cut to the filled part
            bool clip = shown.width < r.width - 0.01f;
            // Infinite bounds mean no cut. For a shape at x 100, 200 wide and half filled from the
            // left, the bounds are 100 and 200, so the left end stays round and the right edge is
            // straight.
            rounded.Fill(Ray(r), radius, line, color, clip ? shown.x : float.NegativeInfinity, clip ? shown.x + shown.width : float.PositiveInfinity);
        }

        if (line > 0)
        {
            // The outline fades with the node and its state tint, but keeps its own red, green and
            // blue.
            var oc = ToRay(img.outlineColor with { a = img.outlineColor.a * n.alpha * img.stateTint.a });
            if (radius <= 0.5f) rounded.PlainOutline(Ray(r), line, oc);
            else rounded.Outline(Ray(r), radius, line, oc);
        }
    }

    /// <summary>The outline's width in pixels (0 without one).</summary>
    static float OutlineWidth(Image img, UiNode n) => img.outlineWidth > 0 && img.outlineColor.a > 0 ? img.outlineWidth * n.scale * n.pixelsPerUnit : 0;


    /// <summary>
    /// Tries the program's own folder first, then the working directory; a file that fails to load
    /// in the first still lets the second be tried.
    /// </summary>
    Texture2D? Texture(string name)
    {
        if (textures.TryGetValue(name, out var t)) return t;
        Texture2D? loaded = null;
        foreach (var dir in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            var path = Path.Combine(dir, "content", "textures", name + ".png");
            if (!File.Exists(path)) continue;
            var tex = LoadTexture(path, log);
            // Id 0 is what LoadTexture's default result carries after a failed read or decode.
            if (tex.Id == 0) continue;
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            owned.Add(tex);
            loaded = tex;
            break;
        }
        if (loaded == null) log?.Warning($"UI sprite '{name}' not found: drawn as plain colour");
        textures[name] = loaded;
        return loaded;
    }

    /// <summary>A PNG read through the game's safe reader (a pipe or a device in its place is refused, not waited on).</summary>
    static Texture2D LoadTexture(string path, Log? log)
    {
        byte[] bytes;
        try { bytes = SmallFile.ReadBytes(path, SmallFile.MaxImageBytes); }
        catch (UnreadableFileException e) { log?.Warning($"texture {Path.GetFileName(path)} cannot be read: {e.Reason}"); return default; }
        var img = Raylib.LoadImageFromMemory(".png", bytes);
        // Raylib reports a failed decode as an empty image, not as an exception.
        if (img.Width <= 0 || img.Height <= 0) { log?.Warning($"texture {Path.GetFileName(path)} is not a PNG image"); return default; }
        var tex = Raylib.LoadTextureFromImage(img);
        // The pixels are in native memory, which the garbage collector does not free; after the
        // upload the texture no longer needs them.
        Raylib.UnloadImage(img);
        return tex;
    }

    // ---------------------------------------------------------------- text

    void DrawText(Text txt, UiNode n)
    {
        var color = n.DrawColor;
        if (color.a <= 0 || txt.text.Length == 0) return;
        var r = n.rect.Scaled(n.pixelsPerUnit);
        float size = MathF.Max(1f, txt.fontSize * n.scale * n.pixelsPerUnit);
        var lines = txt.Layout(fonts, size, r.width);
        float lh = fonts.LineHeight(size);
        // The last line counts as the font size alone, without line spacing. Three lines of size
        // 20 at line height 24 make 68; in a rect 100 high with a vertical factor of 0.5, the text
        // starts 16 below the top.
        float block = lh * (lines.Count - 1) + size;
        float y = r.y + (r.height - block) * txt.alignment.Vertical();
        float h = txt.alignment.Horizontal();
        var shadow = ToRay(new EColor(0, 0, 0, 0.55f * color.a));
        var ray = ToRay(color);
        for (int i = 0; i < lines.Count; i++)
        {
            // Whole-pixel positions keep glyphs from blurring between pixels.
            var at = new Vector2(MathF.Round(r.x + (r.width - lines[i].width) * h), MathF.Round(y + lh * i));
            var s = txt.LineText(i);
            // Drawn before the text so that it lies beneath; the drop is 2 pixels at size 32 and
            // never under 1.
            if (txt.shadow) fonts.Draw(s, at + new Vector2(0, MathF.Max(1f, size / 16f)), size, txt.bold, shadow);
            fonts.Draw(s, at, size, txt.bold, ray);
        }
    }

    /// <summary>
    /// Unlike nodes, labels are drawn with their rect and font size as given, with no pixelsPerUnit
    /// scaling.
    /// </summary>
    void DrawLabel(in GuiLabel l)
    {
        var ray = ToRay(l.color);
        if (ray.A == 0) return;
        float lh = fonts.LineHeight(l.fontSize);
        float h = l.alignment.Horizontal(), v = l.alignment.Vertical();
        // A label that can only be one line skips the layout; its height is the font size, just as
        // the block formula below gives for one line.
        if (!l.wordWrap && !l.text.Contains('\n'))
        {
            float w = fonts.Width(l.text, l.fontSize, l.bold);
            var at = new Vector2(MathF.Round(l.rect.x + (l.rect.width - w) * h), MathF.Round(l.rect.y + (l.rect.height - l.fontSize) * v));
            fonts.Draw(l.text, at, l.fontSize, l.bold, ray);
            return;
        }
        TextLayout.Layout(l.text, l.fontSize, l.rect.width, l.wordWrap, l.bold, fonts, scratchLines);
        float block = lh * (scratchLines.Count - 1) + l.fontSize;
        float y = l.rect.y + (l.rect.height - block) * v;
        for (int i = 0; i < scratchLines.Count; i++)
        {
            var line = scratchLines[i];
            var at = new Vector2(MathF.Round(l.rect.x + (l.rect.width - line.width) * h), MathF.Round(y + lh * i));
            // Lines are ranges into the label's text, so slicing a span avoids a new string per
            // line.
            fonts.Draw(l.text.AsSpan(line.start, line.length), at, l.fontSize, l.bold, ray);
        }
    }

    // ---------------------------------------------------------------- helpers

    static Rectangle Ray(Rect r) => new(r.x, r.y, r.width, r.height);
    static RColor ToRay(EColor c) => SceneRenderer.ToRay(c);

    public void Dispose()
    {
        // Must run while the raylib window is still open. The name cache keeps its entries, so
        // nothing may be drawn through this object afterwards.
        foreach (var t in owned) Raylib.UnloadTexture(t);
        owned.Clear();
        rounded.Dispose();
        fonts.Dispose();
    }
}
