using System.Diagnostics;
using System.Numerics;
using Ironshift.Engine.Platform;
using Raylib_cs;

namespace Ironshift.Hosting;

/// <summary>The desktop: web addresses open in the user's browser through the desktop's own opener.</summary>
public sealed class DesktopPlatform : IPlatform
{
    public bool IsEditor => false;
    public Vector2 ScreenSize => ScreenOverride ?? (Raylib.IsWindowReady() ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : new Vector2(1280, 720));
    /// <summary>The size the game is told while a replay plays, the one it had when recorded.</summary>
    public Vector2? ScreenOverride { get; set; }
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
    public void Vibrate() { }

    /// <summary>
    /// Only absolute http and https addresses are opened, as one argument of the opener process
    /// (never through a shell), so an address cannot run anything.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url)) return false;
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);
}
