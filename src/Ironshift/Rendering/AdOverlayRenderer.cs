using System.Numerics;
using Ironshift.Engine.Input;
using Ironshift.Kit.AdNetworks;
using Ironshift.Engine;
using Raylib_cs;

namespace Ironshift.Rendering;

/// <summary>
/// Draws the ad networks' overlay over everything else, as a player knows ads: banner strips with a
/// made-up product, its call to action, the "Ad" tag, the network's name and, where the network has
/// one, its close mark; a full-screen ad with the product's creative and the round close mark (a
/// countdown while it is locked). Placement IDs are only logged, never drawn.
/// While a full-screen ad shows it takes the pointer and the keyboard from the game.
/// </summary>
public sealed class AdOverlayRenderer : IDisposable
{
    static string[] FontFiles => [Fonts.Bundled(Fonts.BundledRegular) ?? "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Fonts.Bundled(Fonts.BundledBold) ?? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"];

    /// <summary>The game's texts, so the frame around an ad (the close control, the countdown) speaks the player's language; the creative is the advertiser's own.</summary>
    public Ironshift.Game.Languages.Texts? texts { get; set; }

    string Tr(string english) => texts?.Get(english) ?? english;

    /// <summary>
    /// A text filled in with <paramref name="arg"/>, made once per language and value: an ad on the
    /// screen redraws its texts every frame, and formatting them anew would allocate every frame.
    /// </summary>
    string Tr(string english, string arg) => Joined(Tr(english), arg, format: true);

    readonly Dictionary<(string a, string b, bool format), string> made = new();

    string Joined(string a, string b, bool format = false)
    {
        if (!made.TryGetValue((a, b, format), out var s))
        {
            if (made.Count > 512) made.Clear(); // a bound for a long run of changing texts
            made[(a, b, format)] = s = format ? string.Format(System.Globalization.CultureInfo.InvariantCulture, a, b) : a + "   |   " + b;
        }
        return s;
    }

    /// <summary>Whole numbers as shown by the countdowns, made once.</summary>
    static readonly Ironshift.Engine.UI.NumberTexts Numbers = new(0, 600, n => n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    static readonly Dictionary<char, string> Glyphs = new();
    static string GlyphText(char c) { if (!Glyphs.TryGetValue(c, out var s)) Glyphs[c] = s = c.ToString(); return s; }

    /// <summary>The UI's faces when given (one set of glyph textures for the whole game), else its own.</summary>
    readonly Fonts? shared;
    Font regular, bold;
    bool fontsLoaded, ownFonts;
    readonly int[] stacks = new int[Enum.GetValues<BannerAnchor>().Length];

    public AdOverlayRenderer(Fonts? shared = null) => this.shared = shared;

    static readonly Color Backdrop = new(8, 10, 14, 235);
    static readonly Color Card = new(242, 244, 247, 255);
    static readonly Color Ink = new(28, 32, 40, 255);
    static readonly Color Muted = new(96, 104, 118, 255);
    static readonly Color StripBack = new(250, 250, 252, 245);

    static byte[]? ReadFont(string path)
    {
        try { var bytes = SmallFile.ReadBytes(path, SmallFile.MaxImageBytes); return Ironshift.Rendering.TrueTypeCheck.IsWhole(bytes) ? bytes : null; }
        catch (UnreadableFileException) { return null; }
    }

    void EnsureFonts()
    {
        if (fontsLoaded) return;
        fontsLoaded = true;
        if (shared != null) { regular = shared.Regular; bold = shared.Bold; return; }
        if (ReadFont(FontFiles[0]) is { } r && ReadFont(FontFiles[1]) is { } b)
        {
            var glyphs = Ironshift.Engine.UI.UiGlyphs.Codepoints.ToArray();
            regular = Raylib.LoadFontFromMemory(".ttf", r, 48, glyphs, glyphs.Length);
            bold = Raylib.LoadFontFromMemory(".ttf", b, 48, glyphs, glyphs.Length);
            Raylib.SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(bold.Texture, TextureFilter.Bilinear);
            ownFonts = true;
        }
        else regular = bold = Raylib.GetFontDefault();
    }

    static readonly Key[] Keys = Enum.GetValues<Key>();

    /// <summary>
    /// Gives a shown full-screen ad the input first. The pointer goes on to the UI, where the ad's
    /// canvas lies over every other and blocks what is beneath, so only its close button can be
    /// pressed; the keyboard is taken from the game (the back key closes the ad once it unlocks).
    /// </summary>
    /// <returns>True when Escape closed the ad (input recordings keep that).</returns>
    public static bool TakeInput(AdOverlay overlay, InputState input, bool scripted)
    {
        if (!overlay.BlocksInput) return false;
        bool closed = false;
        if (!scripted && input.GetKeyDown(Key.Escape)) { overlay.TryClose(); closed = true; }
        foreach (var k in Keys)
            if (k is not (Key.None or Key.MouseLeft)) input.Withhold(k);
        input.scroll = 0;
        return closed;
    }

    public void Draw(AdOverlay overlay)
    {
        var banners = overlay.Banners;
        if (overlay.Current == null && banners.Count == 0) return;
        EnsureFonts();
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Array.Clear(stacks);
        for (int i = 0; i < banners.Count; i++)
        {
            var strip = banners[i];
            int n = stacks[(int)strip.Anchor]++;
            DrawBanner(strip, AdOverlay.BannerRect(strip.Anchor, screen, n), screen);
        }
        if (overlay.Current != null) DrawFullScreen(overlay.Current, screen);
    }

    static float Scale(Vector2 screen) => AdOverlay.Scale(screen);

    static Color Rgb((byte r, byte g, byte b) c, byte a = 255) => new(c.r, c.g, c.b, a);

    /// <summary>The "Ad" tag every network puts on its ads, in the yellow players know.</summary>
    void AdTag(Vector2 at, float s)
    {
        var tag = new Rectangle(at.X, at.Y, 30 * s, 18 * s);
        Raylib.DrawRectangleRounded(tag, 0.3f, 6, new Color(250, 196, 40, 255));
        Text(bold, "Ad", new Vector2(tag.X + tag.Width / 2, tag.Y + tag.Height / 2), 13 * s, new Color(40, 32, 8, 255), centre: true);
    }

    /// <summary>A product icon: a rounded tile in the product's colours with its letter.</summary>
    void Icon(AdCreative c, Rectangle r, float s)
    {
        Raylib.DrawRectangleRounded(r, 0.28f, 8, Rgb(c.Primary));
        Raylib.DrawRectangleRounded(new Rectangle(r.X + r.Width * 0.12f, r.Y + r.Height * 0.12f, r.Width * 0.76f, r.Height * 0.38f), 0.5f, 8, Rgb(c.Secondary, 90));
        Text(bold, GlyphText(c.Glyph), new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Height * 0.62f, Color.White, centre: true);
    }

    /// <summary>A small × in a circle, as networks draw the close mark of their ads.</summary>
    static void CloseMark(Vector2 centre, float radius, Color back, Color ink, float s)
    {
        Raylib.DrawCircleV(centre, radius, back);
        float k = radius * 0.42f;
        Raylib.DrawLineEx(centre - new Vector2(k, k), centre + new Vector2(k, k), MathF.Max(1.5f, 2.2f * s), ink);
        Raylib.DrawLineEx(centre + new Vector2(-k, k), centre + new Vector2(k, -k), MathF.Max(1.5f, 2.2f * s), ink);
    }

    void DrawBanner(BannerStrip strip, AdRect r, Vector2 screen)
    {
        float s = Scale(screen);
        var c = AdCreative.For(strip.Placement);
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        Raylib.DrawRectangleRec(rect, StripBack);
        Raylib.DrawRectangleLinesEx(rect, 1.5f * s, new Color(206, 211, 220, 255));
        Raylib.DrawRectangleRec(rect with { Width = 5 * s }, Rgb(c.Primary)); // the advertiser's colour down the edge

        var icon = new Rectangle(r.X + 14 * s, r.Y + 8 * s, r.H - 16 * s, r.H - 16 * s);
        Icon(c, icon, s);
        float tx = icon.X + icon.Width + 12 * s;
        Text(bold, c.Product, new Vector2(tx, r.Y + 9 * s), 21 * s, Ink);
        Text(regular, c.Tagline, new Vector2(tx, r.Y + 35 * s), 15 * s, Muted);

        var cta = new Rectangle(r.X + r.W - 150 * s, r.Y + 15 * s, 112 * s, r.H - 30 * s);
        Raylib.DrawRectangleRounded(cta, 0.5f, 8, Rgb(c.Primary));
        Text(bold, c.CallToAction, new Vector2(cta.X + cta.Width / 2, cta.Y + cta.Height / 2), 15 * s, Color.White, centre: true);

        AdTag(new Vector2(r.X + r.W - 150 * s - 40 * s, r.Y + 6 * s), s);
        var by = Tr("Ads by {0}", strip.Network);
        var m = Raylib.MeasureTextEx(regular, by, 11 * s, 0);
        Text(regular, by, new Vector2(cta.X + cta.Width / 2 - m.X / 2, r.Y + r.H - 14 * s), 11 * s, Muted);
        if (AdCreative.BannerHasCloseMark(strip.Network))
        {
            // the "ad choices" sign and the close mark, top right, as these networks draw them
            var x = new Vector2(r.X + r.W - 14 * s, r.Y + 12 * s);
            CloseMark(x, 8 * s, new Color(228, 231, 236, 255), new Color(90, 98, 112, 255), s);
            Raylib.DrawCircleLinesV(x - new Vector2(20 * s, 0), 7 * s, new Color(70, 150, 220, 255));
            Text(bold, "i", x - new Vector2(20 * s, 0), 11 * s, new Color(70, 150, 220, 255), centre: true);
        }
    }

    void DrawFullScreen(FullScreenAd ad, Vector2 screen)
    {
        float s = Scale(screen);
        var c = AdCreative.For(ad.Placement);
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, Backdrop);

        float cw = MathF.Min(760 * s, screen.X - 40), ch = MathF.Min((ad.Kind == FullScreenKind.Interstitial ? 420 : 500) * s, screen.Y - 120 * s);
        var card = new Rectangle((screen.X - cw) / 2, (screen.Y - ch) / 2 + 30 * s, cw, ch);
        Raylib.DrawRectangleRounded(card, 0.05f, 8, Card);

        // The creative: the product's colours, its icon, name and line, and its call to action.
        var hero = new Rectangle(card.X, card.Y, card.Width, card.Height * 0.56f);
        Raylib.BeginScissorMode((int)hero.X, (int)hero.Y, (int)hero.Width, (int)hero.Height);
        Raylib.DrawRectangleRounded(hero with { Height = hero.Height + 40 * s }, 0.08f, 8, Rgb(c.Primary));
        Raylib.DrawCircleV(new Vector2(hero.X + hero.Width * 0.86f, hero.Y + hero.Height * 0.2f), hero.Height * 0.55f, Rgb(c.Secondary, 80));
        Raylib.DrawCircleV(new Vector2(hero.X + hero.Width * 0.08f, hero.Y + hero.Height * 1.05f), hero.Height * 0.45f, Rgb(c.Secondary, 60));
        Raylib.EndScissorMode();
        var icon = new Rectangle(hero.X + 40 * s, hero.Y + hero.Height / 2 - 60 * s, 120 * s, 120 * s);
        Raylib.DrawRectangleRounded(icon with { X = icon.X - 4 * s, Y = icon.Y - 4 * s, Width = icon.Width + 8 * s, Height = icon.Height + 8 * s }, 0.28f, 8, new Color(255, 255, 255, 230));
        Icon(c, icon, s);
        Text(bold, c.Product, new Vector2(icon.X + icon.Width + 30 * s, hero.Y + hero.Height / 2 - 46 * s), 44 * s, Color.White);
        Text(regular, c.Tagline, new Vector2(icon.X + icon.Width + 32 * s, hero.Y + hero.Height / 2 + 10 * s), 20 * s, new Color(255, 255, 255, 225));

        float below = hero.Y + hero.Height;
        string kind = ad.Kind switch { FullScreenKind.RewardedVideo => Tr("Watch to the end for your reward"), FullScreenKind.Video => Tr("Video ad"), _ => Tr("Sponsored") };
        AdTag(new Vector2(card.X + 36 * s, below + 28 * s), s);
        Text(regular, Joined(kind, Tr("Ads by {0}", ad.Network)), new Vector2(card.X + 76 * s, below + 28 * s), 16 * s, Muted);
        Text(regular, Tr("Free  -  no sign-up needed"), new Vector2(card.X + 36 * s, below + 62 * s), 18 * s, Muted);
        var cta = new Rectangle(card.X + card.Width - 36 * s - 220 * s, below + 32 * s, 220 * s, 60 * s);
        Raylib.DrawRectangleRounded(cta, 0.5f, 8, Rgb(c.Primary));
        Text(bold, c.CallToAction, new Vector2(cta.X + cta.Width / 2, cta.Y + cta.Height / 2), 24 * s, Color.White, centre: true);

        if (ad.Kind != FullScreenKind.Interstitial)
        {
            float t = ad.VideoSeconds <= 0 ? 1f : Math.Clamp(ad.Elapsed / ad.VideoSeconds, 0f, 1f);
            var bar = new Rectangle(card.X + 36 * s, card.Y + card.Height - 44 * s, card.Width - 72 * s, 8 * s);
            Raylib.DrawRectangleRounded(bar, 1f, 6, new Color(214, 219, 227, 255));
            Raylib.DrawRectangleRounded(bar with { Width = bar.Width * t }, 1f, 6, Rgb(c.Primary));
            string left = ad.VideoFinished ? Tr("Video finished") : Tr("{0} s left", Numbers[(int)MathF.Ceiling(ad.VideoSeconds - ad.Elapsed)]);
            Text(regular, left, new Vector2(bar.X, bar.Y + 14 * s), 14 * s, Muted);
        }

        // The close control: the network's round close mark, with a countdown while it is locked.
        var b = AdOverlay.CloseButtonRect(screen);
        bool open = ad.CanClose;
        float radius = MathF.Min(b.H, 54 * s) / 2;
        var centre = new Vector2(b.X + b.W - radius, b.Y + b.H / 2);
        if (!open)
        {
            Raylib.DrawCircleV(centre, radius, new Color(255, 255, 255, 40));
            Raylib.DrawCircleLinesV(centre, radius, new Color(255, 255, 255, 120));
            Text(bold, Numbers[ad.SecondsUntilClose], centre, 22 * s, Color.White, centre: true);
            var wait = Tr("You can close this ad in a moment");
            Text(regular, wait, new Vector2(b.X + b.W - 2 * radius - 12 * s - Raylib.MeasureTextEx(regular, wait, 15 * s, 0).X, centre.Y - 8 * s), 15 * s, new Color(200, 206, 216, 255));
        }
        else
        {
            CloseMark(centre, radius, new Color(245, 246, 248, 255), new Color(30, 34, 42, 255), s * 1.6f);
            string label = ad.WouldSkip ? Tr("Skip (no reward)") : Tr("Close");
            if (ad.Kind != FullScreenKind.RewardedVideo && ad.WouldSkip) label = Tr("Skip");
            var m = Raylib.MeasureTextEx(bold, label, 20 * s, 0);
            Text(bold, label, new Vector2(centre.X - radius - 12 * s - m.X, centre.Y - m.Y / 2), 20 * s, Color.White);
            Text(regular, Tr("Esc"), new Vector2(centre.X, centre.Y + radius + 12 * s), 13 * s, new Color(200, 206, 216, 255), centre: true);
        }
    }

    static void Text(Font font, string text, Vector2 at, float size, Color color, bool centre = false)
    {
        if (centre)
        {
            var m = Raylib.MeasureTextEx(font, text, size, 0);
            at -= m / 2;
        }
        Raylib.DrawTextEx(font, text, at, size, 0, color);
    }

    public void Dispose()
    {
        if (!ownFonts) return; // shared faces belong to the UI
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
        ownFonts = false;
    }
}
