using System.Diagnostics;
using System.Text;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Raylib_cs;

namespace Ironshift.Rendering;

/// <summary>
/// The UI's typefaces: DejaVu Sans and its bold face, shipped in content/fonts beside the game (so
/// every build and every machine draws the same letters, German, French and Spanish ones included);
/// a system TrueType font (asked of fontconfig, then the usual font folders) when those files are
/// missing; raylib's built-in font where there is none at all. Rasterised large and filtered so they
/// stay crisp when scaled down.
/// </summary>
public sealed unsafe class Fonts : IDisposable, IFontMetrics
{
    /// <summary>Rasterised at this height; drawn smaller with mipmaps and trilinear filtering.</summary>
    const int AtlasSize = 64;

    static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
    };

    static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
    };

    readonly bool ownsRegular, ownsBold;
    byte[] utf8 = new byte[256];

    public Font Regular { get; }
    public Font Bold { get; }
    /// <summary>The file the regular face came from; null for the built-in font.</summary>
    public string? RegularPath { get; }

    /// <summary>The shipped faces, in the content folder.</summary>
    public const string BundledRegular = "fonts/DejaVuSans.ttf", BundledBold = "fonts/DejaVuSans-Bold.ttf";

    public Fonts(Log? log = null)
    {
        RegularPath = Bundled(BundledRegular) ?? Find("sans", RegularCandidates);
        var boldPath = Bundled(BundledBold) ?? Find("sans:bold", BoldCandidates);
        if (Bundled(BundledRegular) == null && RegularPath != null) log?.Info($"the shipped font is missing: the UI uses {RegularPath}");
        var codepoints = UiGlyphs.Codepoints.ToArray();
        (Regular, ownsRegular) = Load(RegularPath, codepoints);
        (Bold, ownsBold) = boldPath != null ? Load(boldPath, codepoints) : (Regular, false);
        if (RegularPath == null) log?.Info("no TrueType font found: the UI uses the built-in font");
    }

    static (Font, bool) Load(string? path, int[] codepoints)
    {
        if (path == null) return (Raylib.GetFontDefault(), false);
        byte[] bytes;
        try { bytes = SmallFile.ReadBytes(path, SmallFile.MaxImageBytes); }
        catch (UnreadableFileException) { return (Raylib.GetFontDefault(), false); }
        if (!TrueTypeCheck.IsWhole(bytes)) return (Raylib.GetFontDefault(), false);
        var font = Raylib.LoadFontFromMemory(".ttf", bytes, AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return (Raylib.GetFontDefault(), false);
        // the smaller levels are made here, not drawn by the graphics library: this renderer draws
        // them like any picture and from then on waits for the rasteriser whenever the atlas is bound
        var img = Raylib.LoadImageFromTexture(font.Texture);
        if (img.Data != null)
        {
            Raylib.ImageMipmaps(ref img);
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            if (tex.Id != 0) { Raylib.UnloadTexture(font.Texture); font.Texture = tex; }
        }
        Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return (font, true);
    }

    /// <summary>The path of a shipped font file, or null when it is not there.</summary>
    public static string? Bundled(string file)
    {
        var path = Ironshift.Game.Content.ContentPaths.PathOf(file);
        return File.Exists(path) ? path : null;
    }

    static string? Find(string pattern, string[] candidates)
    {
        var fromConfig = AskFontconfig(pattern);
        if (fromConfig != null) return fromConfig;
        foreach (var c in candidates) if (File.Exists(c)) return c;
        return null;
    }

    /// <summary>fontconfig's best TrueType match for <paramref name="pattern"/>, or null.</summary>
    static string? AskFontconfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Gap between letters: none for a TrueType face, raylib's usual tenth for the built-in one.</summary>
    public float Spacing(float size) => ownsRegular ? 0f : size / 10f;

    // ---------------------------------------------------------------- metrics and drawing, allocation-free

    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty) return 0;
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(For(bold), (sbyte*)p, fontSize, Spacing(fontSize)).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Draw(ReadOnlySpan<char> text, System.Numerics.Vector2 at, float fontSize, bool bold, Color color)
    {
        if (text.IsEmpty || color.A == 0) return;
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(For(bold), (sbyte*)p, at, fontSize, Spacing(fontSize), color);
    }

    byte[] Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold) Raylib.UnloadFont(Bold);
    }
}
