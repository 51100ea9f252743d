using System.Numerics;

namespace Ironshift.Engine.Platform;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the user's browser. Returns false when it was refused or failed.</summary>
    bool OpenUrl(string url);
    void Quit();
    /// <summary>A short rumble where the device can; nothing on the desktop without a gamepad.</summary>
    void Vibrate();
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }
    /// <summary>True only when running inside an editor; the game itself never does.</summary>
    bool IsEditor { get; }
}

/// <summary>The platform of headless runs and tests: records what was asked, opens nothing.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<string> OpenedUrls { get; } = new();
    public int QuitCount { get; private set; }
    public int VibrateCount { get; private set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public bool IsEditor { get; set; }
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
    public void Quit() => QuitCount++;
    public void Vibrate() => VibrateCount++;
}
