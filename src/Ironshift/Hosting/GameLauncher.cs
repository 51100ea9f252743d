/*
 * Turns one set of launch options into one run of the game and its exit code. Run checks the
 * options, the script and the recording's header before it builds anything, then makes sure of a
 * display and takes the data folder's lock, and only then creates the runtime. With the runtime up
 * it applies the options to the game's shared static state and services, loads the first scene and
 * lets a host drive the frames. Exceptions are sorted into exit codes at the end, and the
 * recorder, runtime and lock are released whatever happened.
 */
using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Audio;
using Ironshift.Engine.Platform;
using Ironshift.Game.Scenes;
using Ironshift.Game.State;

namespace Ironshift.Hosting;

/// <summary>Checks the options, builds the runtime and hands it to the headless or the window host.</summary>
public static class GameLauncher
{
    /// <summary>
    /// Returns one of the ExitCodes. Trouble found before the runtime exists goes to standard
    /// error, since there is no log yet; later trouble goes to the log.
    /// </summary>
    public static int Run(LaunchOptions o)
    {
        List<ScriptCommand>? script;
        (ReplayHeader header, List<ReplayFrame> frames)? replay = null;
        // Stays true without a replay, so the cut-short warning further down, which reads the
        // replay's frames, runs only when there is one.
        bool replayComplete = true;
        try
        {
            // Comes before LoadScript, which reads a file whose existence is checked here. It also
            // creates the data folder, so that exists before its lock is asked for.
            Validate(o);
            script = LoadScript(o);
            if (o.ReplayFile != null)
            {
                replay = ReplayFile.Read(o.ReplayFile, Replays.GameVersion, out replayComplete);
                var h = replay.Value.header;
                CheckReplayHeader(o.ReplayFile, h);
                // From here on the rest of Run sees the recording's start instead of the defaults:
                // with Seed 1 in the options and 7 in the header, the run uses 7. The header is
                // checked first, so no level or robot out of range gets through.
                o = o with { Seed = h.Seed, Scene = h.Scene, Level = h.Level, Robot = h.Robot, AdsOffline = h.AdsOffline };
            }
        }
        catch (BadInputException e) { Console.Error.WriteLine(e.Message); return ExitCodes.BadInput; }
        catch (ReplayFileException e) { Console.Error.WriteLine(e.Message); return ExitCodes.BadInput; }
        catch (ScriptSyntaxException e) { Console.Error.WriteLine($"{o.ScriptFile}: {e.Message}"); return ExitCodes.BadInput; }

        // Tested before the lock is taken and the runtime built, so this return has nothing to
        // release.
        if (!o.Headless && !DesktopHost.DisplayAvailable())
        {
            Console.Error.WriteLine("No display: DISPLAY and WAYLAND_DISPLAY are not set, so no window can open. " +
                                   "Run with --headless, or start the game under a display (for example: xvfb-run -a dotnet run --project src/Ironshift).");
            return ExitCodes.BadInput;
        }

        // One copy of the game per data folder: a second would keep its own progress and the last to save would win.
        var folderLock = DataFolderLock.TryTake(o.DataDir, out var holder);
        // The holder may be unknown even when the lock is refused; the message then leaves out the
        // brackets.
        if (folderLock == null)
        {
            Console.Error.WriteLine($"--data-dir: the data folder {o.DataDir} is in use by another copy of the game{(holder != null ? $" ({holder})" : "")}; close it first, or give this one another --data-dir");
            return ExitCodes.BadInput;
        }

        // Declared outside the try so that the catch and finally blocks can reach them. Null there
        // means the run failed before that object was made.
        Runtime? rt = null;
        ReplayRecorder? recorder = null;
        ReplayPlayer? player = null;
        int code;
        try
        {
            IPlatform platform = o.Headless ? new HeadlessPlatform() : new DesktopPlatform();
            rt = new Runtime(new RuntimeOptions
            {
                DataDir = o.DataDir, Seed = o.Seed, Headless = o.Headless, LogToConsole = true, VerboseConsole = o.Verbose, Platform = platform,
                StartingSettings = replay?.header.Settings, // a replay starts from the recorded settings and never writes the player's
            });
            rt.Log.Info($"Ironshift starting: data in {o.DataDir}, seed {o.Seed}{(o.Headless ? ", headless" : "")}");
            // ToList takes the list now, before the scenes are registered and the picture options
            // applied; StartRecording gets this list, not the settings as they stand later.
            var startingSettings = rt.Settings.All().ToList();
            Ironshift.Kit.AdNetworks.AdNetworkSettings.Offline = o.AdsOffline;
            Ironshift.Game.Frontend.FrameTimeOverlay.ShowAtStart = o.ShowFps; // F3 shows and hides it at any time
            GameScenes.Register(rt);
            _ = Ironshift.Game.Sound.Music.WarmUp(); // the music is made while the splash shows
            rt.Service<Ironshift.Game.Languages.Texts>().systemLanguage = Ironshift.Game.Languages.SystemLanguage.Detect();
            // Written only when given, otherwise the static keeps its value. The range was checked
            // by Validate or CheckReplayHeader, and the scene is loaded only after both are set.
            if (o.Level is int lv) Constants.level = lv;
            if (o.Robot is int rb) Constants.selectedRobots = rb;
            var quality = rt.Service<Ironshift.Engine.Rendering.RenderQuality>();
            // Only a value that parses changes the quality and marks it as chosen for this run;
            // otherwise both stay as they were. The same goes for the detail below.
            if (Ironshift.Engine.Rendering.RenderQuality.TryParseScale(o.RenderScale, out var scale)) { quality.renderScale = scale; quality.scaleChosenForRun = true; }
            if (Ironshift.Engine.Rendering.RenderQuality.TryParseDetail(o.Detail, out var detail)) { quality.farDetail = detail; quality.detailChosenForRun = true; }

            // Validate cannot check the scene's name, because the names are known only once
            // GameScenes has registered them. An unknown one therefore throws here and still ends
            // as bad input.
            var start = o.Scene ?? GameScenes.StartScene(rt);
            if (!rt.Scenes.Exists(start))
                throw new BadInputException(o.ReplayFile != null
                    ? $"--replay: {Path.GetFileName(o.ReplayFile)} line 1: the recording starts in scene '{Clip(start)}', which this game does not have (known: {string.Join(", ", rt.Scenes.AllNames)})"
                    : $"--scene: no scene named '{start}' (known: {string.Join(", ", rt.Scenes.AllNames)})");
            if (!replayComplete)
                rt.Log.Warning($"--replay: {Path.GetFileName(o.ReplayFile)} ends without its closing line after {replay!.Value.frames.Count} frames: it was cut short (its run was killed, or the file was copied only in part); replaying the frames it holds");
            // Recording starts before the scene is loaded and is given the scene actually chosen,
            // since o.Scene is null when none was asked for.
            if (o.RecordFile != null)
            {
                recorder = Replays.StartRecording(o.RecordFile, rt, o, start, startingSettings);
                rt.Log.Info($"recording the input to {recorder.Path}");
            }
            if (replay != null)
            {
                player = Replays.Player(replay.Value.frames, rt);
                rt.Log.Info($"replaying {player.FrameCount} recorded frames from {Path.GetFileName(o.ReplayFile)}");
            }
            // The backend is in place before the scene loads, so a sound started during loading
            // goes to the file too.
            if (o.Headless && o.AudioOutFile != null) rt.Service<Ironshift.Engine.Audio.AudioSystem>().SetBackend(new Ironshift.Engine.Audio.MixingBackend(AudioOut.Open(o.AudioOutFile, rt.Log)));
            rt.Scenes.LoadImmediately(start);

            code = o.Headless ? new HeadlessHost().Run(rt, o, script, recorder, player) : new DesktopHost().Run(rt, o, script, recorder, player);
            // A divergence overrides the host's code: a run that ended with 0 still returns 3.
            if (player?.Divergence != null)
            {
                rt.Log.Error($"the replay did not follow its recording ({player.Divergence}): the game has changed since it was recorded, or the recording is incomplete");
                code = ExitCodes.ScriptFailed;
            }
            // Written while the runtime is still alive. A failed dump replaces whatever code the
            // run had, even ScriptFailed.
            if (o.DumpStateFile != null && !TryDump(rt, o.DumpStateFile)) code = ExitCodes.BadInput;
        }
        catch (BadInputException e)
        {
            // Without a runtime there is no log, so the message goes to standard error instead; it
            // is never printed by both branches.
            rt?.Log.Error(e.Message);
            if (rt == null) Console.Error.WriteLine(e.Message);
            code = ExitCodes.BadInput;
        }
        catch (Ironshift.Game.Content.ContentException e)
        {
            // Once: the log prints its errors on the console already.
            if (rt != null) rt.Log.Error($"content error: {e.Message}");
            else Console.Error.WriteLine($"content error: {e.Message}");
            code = ExitCodes.BadInput;
        }
        catch (ScriptFailedException e)
        {
            rt?.Log.Error($"{o.ScriptFile}: {e.Message}");
            // The state at the moment of failure is still dumped. The result is ignored, so the
            // code stays ScriptFailed even if the dump cannot be written.
            if (o.DumpStateFile != null && rt != null) TryDump(rt, o.DumpStateFile);
            code = ExitCodes.ScriptFailed;
        }
        catch (Exception e)
        {
            if (rt != null) rt.Log.Error("crash: " + e);
            else Console.Error.WriteLine("crash: " + e);
            code = ExitCodes.Crash;
        }
        finally
        {
            // The order matters: the recorder closes while the runtime still exists, the runtime
            // then writes its settings, and the lock goes last so that no other copy takes the
            // folder during that write.
            recorder?.Dispose();
            rt?.Dispose(); // writes pending settings
            folderLock.Dispose();
        }
        return code;
    }

    /// <summary>Writes the state dump; a disk that fails now (its path was checked before the run) is reported, not a crash.</summary>
    static bool TryDump(Runtime rt, string file)
    {
        try { StateDump.WriteFile(rt, typeof(Constants), file); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Error($"--dump-state: cannot write the state to {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Keeps a name read from a recording from flooding the message: 60 characters pass unchanged,
    /// 80 become the first 57 and three dots, 60 again.
    /// </summary>
    static string Clip(string s) => s.Length > 60 ? s[..57] + "..." : s;

    /// <summary>A recording's start is checked as strictly as the command line's.</summary>
    static void CheckReplayHeader(string file, ReplayHeader h)
    {
        string name = Path.GetFileName(file);
        if (h.Level is < 1 or > 10) throw new ReplayFileException($"--replay: {name} line 1: level {h.Level} is not a level (1 to 10)");
        if (h.Robot is < 0 or > 5) throw new ReplayFileException($"--replay: {name} line 1: robot {h.Robot} is not a robot (0 to 5)");
        if (h.Scene.Length == 0) throw new ReplayFileException($"--replay: {name} line 1: the scene is empty");
    }

    /// <summary>
    /// Throws at the first problem found, with a message that begins with the option at fault.
    /// </summary>
    static void Validate(LaunchOptions o)
    {
        // An option left out is null, which matches no range pattern and passes; 0 passes and -1
        // does not. Level and robot below work the same way.
        if (o.Frames is < 0) throw new BadInputException("--frames: must be 0 or more");
        if (o.Autoplay && o.ReplayFile != null) throw new BadInputException("--autoplay: a replay plays its recorded input; the bot cannot play it as well");
        // AutoplayStyle has a value even when not given, so a separate flag tells whether it was
        // asked for.
        if (o.AutoplayStyleGiven && !o.Autoplay) throw new BadInputException("--autoplay-style: says how the bot plays, so it needs --autoplay");
        if (o.ShotsDir != null)
        {
            if (!o.Autoplay) throw new BadInputException("--shots: the screens are the bot's, so it needs --autoplay");
            try { Directory.CreateDirectory(o.ShotsDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            { throw new BadInputException($"--shots: cannot use {o.ShotsDir}: {e.Message}"); }
        }
        if (o.Level is < 1 or > 10) throw new BadInputException($"--level: {o.Level} is not a level (1 to 10)");
        if (o.Robot is < 0 or > 5) throw new BadInputException($"--robot: {o.Robot} is not a robot (0 to 5)");
        // Written as !(bs > 0) to refuse NaN as well: NaN <= 0 and NaN > 3600 are both false, so
        // the plainer test would let it through.
        if (o.BenchRenderSeconds is { } bs && (!(bs > 0) || bs > 3600)) throw new BadInputException($"--bench-render: {bs} is not a number of seconds (above 0, at most 3600)");
        if (o.BenchRenderSeconds != null && o.Headless) throw new BadInputException("--bench-render: measures the window, so it cannot run with --headless");
        if (o.ScriptFile != null && !File.Exists(o.ScriptFile)) throw new BadInputException($"--script: no file {o.ScriptFile}");
        if (o.ReplayFile != null)
        {
            // Run would overwrite these with the recording's values, so they are refused instead
            // of silently dropped.
            if (o.StartOptionsGiven.Count > 0)
                throw new BadInputException($"--replay: the recording holds the start, input and settings of its run; leave out {string.Join(", ", o.StartOptionsGiven)}");
            if (!File.Exists(o.ReplayFile)) throw new BadInputException($"--replay: no file {o.ReplayFile}");
        }
        // PathProblem gives null for a usable path and otherwise the reason. Asking now spares the
        // player a whole run whose result cannot be saved.
        if (o.AudioOutFile != null && StateDump.PathProblem(o.AudioOutFile) is { } audioProblem)
            throw new BadInputException($"--audio-out: cannot write the sound to {Quote(o.AudioOutFile)}: {audioProblem}");
        if (o.DumpStateFile != null && StateDump.PathProblem(o.DumpStateFile) is { } dumpProblem)
            throw new BadInputException($"--dump-state: cannot write the state to {Quote(o.DumpStateFile)}: {dumpProblem}");
        if (o.RecordFile != null && StateDump.PathProblem(o.RecordFile) is { } recordProblem)
            throw new BadInputException($"--record: cannot write the recording to {Quote(o.RecordFile)}: {recordProblem}");
        if (o.ScreenshotFile != null && StateDump.PathProblem(o.ScreenshotFile) is { } shotProblem)
            throw new BadInputException($"--screenshot: cannot write the screenshot to {Quote(o.ScreenshotFile)}: {shotProblem}");
        // A run never writes over what it reads, nor two of its outputs over each other.
        var inputs = new List<(string option, string path)>();
        if (o.ScriptFile != null) inputs.Add(("--script", o.ScriptFile));
        if (o.ReplayFile != null) inputs.Add(("--replay", o.ReplayFile));
        var outputs = new List<(string option, string path)>();
        if (o.DumpStateFile != null) outputs.Add(("--dump-state", o.DumpStateFile));
        if (o.RecordFile != null) outputs.Add(("--record", o.RecordFile));
        if (o.ScreenshotFile != null) outputs.Add(("--screenshot", o.ScreenshotFile));
        if (o.AudioOutFile != null) outputs.Add(("--audio-out", o.AudioOutFile));
        // Each output is compared with each input and with the outputs before it, so a pair is
        // tested once and none against itself: three outputs give (1,0), (2,0) and (2,1).
        for (int i = 0; i < outputs.Count; i++)
        {
            foreach (var input in inputs)
                if (SamePath(outputs[i].path, input.path))
                    throw new BadInputException($"{outputs[i].option}: {outputs[i].path} is the {input.option} file; the run would write over its own input");
            for (int j = 0; j < i; j++)
                if (SamePath(outputs[i].path, outputs[j].path))
                    throw new BadInputException($"{outputs[i].option}: {outputs[i].path} is the {outputs[j].option} file as well; give each its own file");
        }
        // Done last, so options refused above leave no new data folder behind.
        try { Directory.CreateDirectory(o.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new BadInputException($"--data-dir: cannot use {o.DataDir}: {e.Message}"); }
    }

    static string Quote(string path) => path.Length == 0 ? "\"\" (an empty name)" : path;

    /// <summary>Whether two paths name one file: the same full path, or one file reached through a link.</summary>
    static bool SamePath(string a, string b)
    {
        try
        {
            // Full paths make "out/../a.json" and "a.json" equal; the comparison is
            // case-sensitive. A malformed or empty path throws and counts as no match.
            if (string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal)) return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        return SmallFile.SameFile(a, b);
    }

    /// <summary>Reads and checks the script: only a plain UTF-8 file of sane size, every <c>dump</c> file writable.</summary>
    static List<ScriptCommand>? LoadScript(LaunchOptions o)
    {
        var file = o.ScriptFile;
        if (file == null) return null;
        string source;
        try { source = SmallFile.ReadText(file); }
        catch (UnreadableFileException e) { throw new BadInputException($"--script: cannot read {file}: {e.Reason}"); }
        var commands = ScriptParser.Parse(source);
        // The whole script is checked before the first frame, so a bad path in its last line does
        // not surface only after a long run.
        foreach (var c in commands)
        {
            if (c.Op == ScriptOp.Dump && StateDump.PathProblem(c.Text) is { } problem)
                throw new ScriptSyntaxException(c.Line, $"dump: cannot write the state to {Quote(c.Text)}: {problem}");
            // "or" belongs to the pattern, so the two conditions after it apply to dump and
            // screenshot alike.
            if (c.Op is ScriptOp.Dump or ScriptOp.Screenshot && c.Text.Length > 0 && SamePath(c.Text, file))
                throw new ScriptSyntaxException(c.Line, $"{(c.Op == ScriptOp.Dump ? "dump" : "screenshot")}: {c.Text} is the script itself; the run would write over it");
        }
        return commands;
    }
}
