/*
 * Steps the game with no window until something ends the run. In each pass the bot, the script and
 * the recording go first, the recorder then notes the frame, and only after that does the runtime
 * step. Failures leave Run as exceptions, which GameLauncher turns into exit codes.
 */
using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Game.Autoplay;
using Ironshift.Game.State;

namespace Ironshift.Hosting;

/// <summary>Runs frames without a window at a fixed 1/60 s: a seed and a script reproduce a run exactly.</summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public int Run(Runtime rt, LaunchOptions o, IReadOnlyList<ScriptCommand>? script, ReplayRecorder? recorder = null, ReplayPlayer? player = null)
    {
        var runner = script == null ? null : new ScriptRunner(script, rt, typeof(Constants), null);
        if (runner != null && recorder != null) runner.ControlUsed = (path, pressed) => recorder.Note(new ReplayEvent(pressed ? ReplayEvent.Press : ReplayEvent.Release, path));
        if (o.ScreenshotFile != null) rt.Log.Info($"screenshot {o.ScreenshotFile} skipped: no window in a headless run");
        var bot = o.Autoplay ? new AutoplayBot(rt, new AutoplayOptions { Level = o.Level, Seed = o.Seed, Style = o.AutoplayStyle }) : null;
        if (bot != null && o.ShotsDir != null)
        {
            int shot = 0;
            // Numbered in the order reached: 01-, 02- and so on.
            bot.ScreenReached += screen => StateDump.WriteFile(rt, typeof(Constants), Path.Combine(o.ShotsDir, $"{++shot:D2}-{screen}.json"));
        }
        // A given frame count is an upper bound, and a finished bot or script then no longer stops
        // the loop; 0 runs no frame. Without one, a script, replay or bot runs to its own end.
        long limit = o.Frames ?? (runner != null || player != null || bot != null ? long.MaxValue : LaunchOptions.DefaultHeadlessFrames);
        for (long f = 0; f < limit; f++)
        {
            if (bot != null)
            {
                bot.BeforeFrame();
                if (bot.Finished && o.Frames == null) break; // the mission asked for is played and the bot is back on the menu
            }
            if (runner != null)
            {
                runner.BeforeFrame();
                if (runner.QuitRequested || (runner.Finished && o.Frames == null)) break;
            }
            float dt = FrameTime;
            if (player != null)
            {
                if (rt.Platform is Ironshift.Engine.Platform.HeadlessPlatform hp) hp.ScreenSize = player.Screen;
                // Replaces the fixed step with the recorded frame's own.
                if (!player.Next(out dt)) break; // the recording has ended
            }
            recorder?.Frame(rt, dt, rt.Platform.ScreenSize);
            rt.Step(dt);
            if (rt.QuitRequested) break;
        }
        return ExitCodes.Done;
    }
}
