using System.Numerics;
using Ironshift.Engine.Input;
using Ironshift.Kit.AdNetworks;
using Raylib_cs;

namespace Ironshift.Rendering;

/// <summary>
/// Draws the ad networks' overlay over everything else: banner strips at their positions, and a
/// shown full-screen ad with its network, placement, a neutral test creative and the close button.
/// While a full-screen ad shows it takes the pointer and the keyboard from the game.
/// </summary>
public sealed class AdOverlayRenderer : IDisposable
{
    static readonly string[] FontFiles = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"];
    Font regular, bold;
    bool fontsLoaded, ownFonts;

    static readonly Color Backdrop = new(8, 10, 14, 235);
    static readonly Color Card = new(242, 244, 247, 255);
    static readonly Color Ink = new(28, 32, 40, 255);
    static readonly Color Muted = new(96, 104, 118, 255);
    static readonly Color Accent = new(46, 120, 220, 255);
    static readonly Color Locked = new(120, 126, 138, 255);
    static readonly Color StripBack = new(250, 250, 252, 245);

    void EnsureFonts()
    {
        if (fontsLoaded) return;
        fontsLoaded = true;
        if (File.Exists(FontFiles[0]) && File.Exists(FontFiles[1]))
        {
            regular = Raylib.LoadFontEx(FontFiles[0], 48, null, 0);
            bold = Raylib.LoadFontEx(FontFiles[1], 48, null, 0);
            Raylib.SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(bold.Texture, TextureFilter.Bilinear);
            ownFonts = true;
        }
        else regular = bold = Raylib.GetFontDefault();
    }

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
        foreach (var k in Enum.GetValues<Key>())
            if (k is not (Key.None or Key.MouseLeft)) input.Withhold(k);
        input.scroll = 0;
        return closed;
    }

    public void Draw(AdOverlay overlay)
    {
        if (overlay.Current == null && !overlay.Banners.Any()) return;
        EnsureFonts();
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var stacks = new Dictionary<BannerAnchor, int>();
        foreach (var strip in overlay.Banners)
        {
            stacks.TryGetValue(strip.Anchor, out int n);
            stacks[strip.Anchor] = n + 1;
            DrawBanner(strip, AdOverlay.BannerRect(strip.Anchor, screen, n), screen);
        }
        if (overlay.Current != null) DrawFullScreen(overlay.Current, screen);
    }

    static float Scale(Vector2 screen) => AdOverlay.Scale(screen);

    void DrawBanner(BannerStrip strip, AdRect r, Vector2 screen)
    {
        float s = Scale(screen);
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        Raylib.DrawRectangleRec(rect, StripBack);
        Raylib.DrawRectangleLinesEx(rect, 2 * s, new Color(200, 205, 214, 255));
        var badge = new Rectangle(r.X + 10 * s, r.Y + 12 * s, 40 * s, r.H - 24 * s);
        Raylib.DrawRectangleRounded(badge, 0.3f, 6, Accent);
        Text(bold, "AD", new Vector2(badge.X + badge.Width / 2, badge.Y + badge.Height / 2), 18 * s, Color.White, centre: true);
        Text(bold, strip.Network, new Vector2(r.X + 62 * s, r.Y + 10 * s), 22 * s, Ink);
        Text(regular, $"Test banner - {strip.Placement}", new Vector2(r.X + 62 * s, r.Y + 36 * s), 16 * s, Muted);
    }

    void DrawFullScreen(FullScreenAd ad, Vector2 screen)
    {
        float s = Scale(screen);
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, Backdrop);

        float cw = MathF.Min(760 * s, screen.X - 40), ch = MathF.Min(470 * s, screen.Y - 130 * s);
        var card = new Rectangle((screen.X - cw) / 2, (screen.Y - ch) / 2 + 30 * s, cw, ch);
        Raylib.DrawRectangleRounded(card, 0.05f, 8, Card);

        string kind = ad.Kind switch { FullScreenKind.RewardedVideo => "Rewarded video", FullScreenKind.Video => "Video ad", _ => "Interstitial" };
        Text(regular, kind.ToUpperInvariant(), new Vector2(card.X + 36 * s, card.Y + 28 * s), 18 * s, Accent);
        Text(bold, ad.Network, new Vector2(card.X + 36 * s, card.Y + 52 * s), 44 * s, Ink);
        Text(regular, $"placement {ad.Placement}", new Vector2(card.X + 36 * s, card.Y + 104 * s), 20 * s, Muted);

        // The neutral test creative: a striped panel that says what it is.
        var creative = new Rectangle(card.X + 36 * s, card.Y + 144 * s, card.Width - 72 * s, card.Height - 210 * s);
        Raylib.DrawRectangleRec(creative, new Color(222, 228, 236, 255));
        Raylib.BeginScissorMode((int)creative.X, (int)creative.Y, (int)creative.Width, (int)creative.Height);
        for (float x = creative.X - creative.Height; x < creative.X + creative.Width; x += 36 * s)
            Raylib.DrawLineEx(new Vector2(x, creative.Y + creative.Height), new Vector2(x + creative.Height, creative.Y), 10 * s, new Color(210, 217, 227, 255));
        Raylib.EndScissorMode();
        Raylib.DrawRectangleLinesEx(creative, 2 * s, new Color(188, 196, 208, 255));
        var mid = new Vector2(creative.X + creative.Width / 2, creative.Y + creative.Height / 2);
        Text(bold, "TEST AD", mid - new Vector2(0, 16 * s), 40 * s, new Color(70, 80, 96, 255), centre: true);
        Text(regular, "No real advertising is shown by this build", mid + new Vector2(0, 24 * s), 18 * s, Muted, centre: true);

        if (ad.Kind != FullScreenKind.Interstitial)
        {
            float t = ad.VideoSeconds <= 0 ? 1f : Math.Clamp(ad.Elapsed / ad.VideoSeconds, 0f, 1f);
            var bar = new Rectangle(creative.X, creative.Y + creative.Height + 18 * s, creative.Width, 10 * s);
            Raylib.DrawRectangleRounded(bar, 1f, 6, new Color(214, 219, 227, 255));
            Raylib.DrawRectangleRounded(bar with { Width = bar.Width * t }, 1f, 6, Accent);
            string left = ad.VideoFinished ? "Video finished" : $"{MathF.Ceiling(ad.VideoSeconds - ad.Elapsed):0} s left";
            Text(regular, left, new Vector2(bar.X, bar.Y + 16 * s), 16 * s, Muted);
        }

        var b = AdOverlay.CloseButtonRect(screen);
        var button = new Rectangle(b.X, b.Y, b.W, b.H);
        bool open = ad.CanClose;
        Raylib.DrawRectangleRounded(button, 0.35f, 8, open ? Accent : Locked);
        string label = !open ? $"Close in {ad.SecondsUntilClose}" : ad.WouldSkip ? "Skip" : "Close";
        Text(bold, label, new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2), 22 * s, Color.White, centre: true);
        if (open) Text(regular, "Esc", new Vector2(button.X + button.Width / 2, button.Y + button.Height + 14 * s), 14 * s, new Color(200, 206, 216, 255), centre: true);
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
        if (!ownFonts) return;
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
        ownFonts = false;
    }
}
