namespace Ironshift.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public int Seed { get; init; } = 1;
    public string DataDir { get; init; } = DefaultDataDir();
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public int? Robot { get; init; }
    public string? ScriptFile { get; init; }
    public string? DumpStateFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public bool ShowFps { get; init; }
    /// <summary>The bot plays (with <see cref="Level"/>: that level once, then back to the menu).</summary>
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: how the bot plays.</summary>
    public Game.Autoplay.AutoplayStyle AutoplayStyle { get; init; }
    /// <summary>--autoplay-style was on the command line (it needs --autoplay).</summary>
    public bool AutoplayStyleGiven { get; init; }
    /// <summary>With <see cref="Autoplay"/>: a screenshot (window runs) and a state dump of every screen the bot comes to, numbered, in this folder.</summary>
    public string? ShotsDir { get; init; }
    /// <summary>The console shows every log line, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>Every ad load fails, as on a machine without a network.</summary>
    public bool AdsOffline { get; init; }
    /// <summary>Write the run's starting options, settings and every frame's input to this file.</summary>
    public string? RecordFile { get; init; }
    /// <summary>Play this recording back instead of live or scripted input.</summary>
    public string? ReplayFile { get; init; }
    /// <summary>Options given on the command line that a replay takes from its recording instead.</summary>
    public IReadOnlyList<string> StartOptionsGiven { get; init; } = [];
    /// <summary>Measure the drawing for this many seconds beside a bare loop, print one line and stop.</summary>
    public double? BenchRenderSeconds { get; init; }
    /// <summary>Size of the 3D view relative to the window: "auto" (by window size), "full", "3/4" or "1/2".</summary>
    public string? RenderScale { get; init; }
    /// <summary>Far detail: "high" or "low".</summary>
    public string? Detail { get; init; }
    /// <summary>Write what the game plays to this 16-bit stereo WAV file (with or without a sound device).</summary>
    public string? AudioOutFile { get; init; }

    /// <summary>Frames a headless run takes when neither a frame count nor a script bounds it.</summary>
    public const int DefaultHeadlessFrames = 600;
    /// <summary>Frames a window run shows before its screenshot when no frame count is given.</summary>
    public const int DefaultScreenshotFrames = 90;

    /// <summary>The user's data folder by the platform's convention (on Linux $XDG_DATA_HOME or ~/.local/share).</summary>
    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Ironshift");
    }
}

/// <summary>Exit codes of the executable.</summary>
public static class ExitCodes
{
    public const int Done = 0;
    public const int Crash = 1;
    public const int BadInput = 2;
    public const int ScriptFailed = 3;
}

/// <summary>Bad arguments or content: exit 2 with the message.</summary>
public sealed class BadInputException(string message) : Exception(message);
