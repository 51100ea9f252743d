/*
 * Turns the command line into one LaunchOptions object and hands it to GameLauncher.Run, whose
 * result becomes the process exit code. Control passes through Main in a fixed order: attach a
 * console on Windows, declare the options, parse, report errors, answer help or version, and only
 * then read values. Each early return leaves before the launcher is called, so a mistyped command
 * starts no game. Number ranges such as level 1 to 10 appear here only as help text; the values
 * are passed on unchecked.
 */
using System.CommandLine;
using Ironshift.Hosting;

namespace Ironshift;

public static class Program
{
    /// <summary>
    /// Bound when first called, not at startup, so other systems can hold this declaration without
    /// needing kernel32 as long as the call stays behind the Windows check.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    static extern bool AttachConsole(int processId);

    public static int Main(string[] args)
    {
        // The Windows build has no console of its own; started from a command prompt, it writes to that one.
        if (OperatingSystem.IsWindows()) AttachConsole(-1 /* the parent's */);
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed 1/60 s per frame" };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames" };
        // With a default factory, an omitted --seed still yields a parse result, marked implicit.
        // That is why the code below tests Implicit and not merely whether a result exists.
        var seed = new Option<int>("--seed") { Description = "Seed of the random numbers (default 1)", DefaultValueFactory = _ => 1 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored settings, the log and analytics" };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the first one" };
        var level = new Option<int?>("--level") { Description = "Level to play, 1 to 10" };
        var robot = new Option<int?>("--robot") { Description = "Robot to play, 0 to 5" };
        var script = new Option<string?>("--script") { Description = "Play timed input from FILE" };
        var dump = new Option<string?>("--dump-state") { Description = "Write the final state as JSON to FILE" };
        var shot = new Option<string?>("--screenshot") { Description = "Save a screenshot of the last frame to FILE" };
        var autoplay = new Option<bool>("--autoplay") { Description = "The bot plays: with --level, that level once, then back to the menu" };
        var style = new Option<string?>("--autoplay-style") { Description = "With --autoplay: bot (default; quick and exact, rams with the car) or human (reacts late, aims unsteadily, knows only what it has seen, drives only to travel)" };
        // Any other word becomes a parse error, so the later comparison with "human" can treat
        // everything else, including an omitted option (null), as bot.
        style.AcceptOnlyFromAmong("bot", "human");
        var shots = new Option<string?>("--shots") { Description = "With --autoplay: a screenshot and a state dump of every screen the bot comes to, into DIR" };
        var fps = new Option<bool>("--fps") { Description = "Show the frame rate" };
        var verbose = new Option<bool>("--verbose") { Description = "Print every log line on the console, not only warnings and errors" };
        var ads = new Option<string?>("--ads") { Description = "online (default) or offline: every ad load fails" };
        ads.AcceptOnlyFromAmong("online", "offline");
        var benchRender = new Option<double?>("--bench-render") { Description = "Measure the drawing for SECONDS beside a bare clear-and-present loop, print one line and stop" };
        var renderScale = new Option<string?>("--render-scale") { Description = "3D view size: auto (by window size), full, 3/4 or 1/2 of the window" };
        renderScale.AcceptOnlyFromAmong("auto", "full", "3/4", "1/2");
        var detail = new Option<string?>("--detail") { Description = "Far detail: high or low" };
        detail.AcceptOnlyFromAmong("high", "low");
        var audioOut = new Option<string?>("--audio-out") { Description = "Write what the game plays to FILE, a 16-bit stereo WAV (headless or in the window, with or without a sound device)" };
        var record = new Option<string?>("--record") { Description = "Record the start and every frame's input to FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play back a recording made with --record" };

        var root = new RootCommand("Ironshift: a robot that turns into a car, ten missions in a city street.");
        // An option must be in this array to be recognised: one declared above but left out here
        // would be reported as an error when typed.
        foreach (var o in new Option[] { headless, frames, seed, dataDir, scene, level, robot, script, dump, shot, fps, autoplay, style, shots, ads, record, replay, verbose, benchRender, renderScale, detail, audioOut }) root.Options.Add(o);

        var parsed = root.Parse(args);
        // Must come before the GetValue calls, which throw for a value that failed to convert, as
        // in --frames abc. Every error is printed, not just the first.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitCodes.BadInput;
        }
        // An ordinary run has no action because the root command sets none; the built-in help and
        // version options bring their own.
        if (parsed.Action != null) return parsed.Invoke(); // --help, --version

        // Omitted nullable options stay null, leaving the choice to the launcher. Only the data
        // and shots folders are made absolute here, and an empty string counts as not given for
        // both; the other paths pass through as typed. StartOptionsGiven lists what was typed,
        // whatever its value and in the array's order: --level 3 --seed 1 gives --seed, --level,
        // while --level 3 alone gives just --level although Seed is still 1.
        var options = new LaunchOptions
        {
            Headless = parsed.GetValue(headless),
            Frames = parsed.GetValue(frames),
            Seed = parsed.GetValue(seed),
            DataDir = parsed.GetValue(dataDir) is { Length: > 0 } d ? Path.GetFullPath(d) : LaunchOptions.DefaultDataDir(),
            Scene = parsed.GetValue(scene),
            Level = parsed.GetValue(level),
            Robot = parsed.GetValue(robot),
            ScriptFile = parsed.GetValue(script),
            DumpStateFile = parsed.GetValue(dump),
            ScreenshotFile = parsed.GetValue(shot),
            ShowFps = parsed.GetValue(fps),
            Autoplay = parsed.GetValue(autoplay),
            AutoplayStyle = parsed.GetValue(style) == "human" ? Game.Autoplay.AutoplayStyle.Human : Game.Autoplay.AutoplayStyle.Bot,
            AutoplayStyleGiven = parsed.GetResult(style) is { Implicit: false },
            ShotsDir = parsed.GetValue(shots) is { Length: > 0 } sd ? Path.GetFullPath(sd) : null,
            Verbose = parsed.GetValue(verbose),
            AdsOffline = parsed.GetValue(ads) == "offline",
            RecordFile = parsed.GetValue(record),
            ReplayFile = parsed.GetValue(replay),
            StartOptionsGiven = new Option[] { seed, scene, level, robot, script, ads, record }
                .Where(o => parsed.GetResult(o) is { Implicit: false }).Select(o => o.Name).ToArray(),
            BenchRenderSeconds = parsed.GetValue(benchRender),
            RenderScale = parsed.GetValue(renderScale),
            Detail = parsed.GetValue(detail),
            AudioOutFile = parsed.GetValue(audioOut),
        };
        return GameLauncher.Run(options);
    }
}
