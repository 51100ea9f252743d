using System.Globalization;
using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Engine.Input;
using Ironshift.Engine.Platform;

namespace Ironshift.Testing;

/// <summary>
/// A runtime stepped by a fixed clock with a fixed seed: the one stepper every test world stands on.
/// A frame is 1/60 s of game time whatever the machine's speed; nothing here reads the wall clock.
/// A world that needs more (a scene, a player, the ad manager) derives from it or holds one and adds
/// only that; what it changes outside the runtime (shared static state) it undoes through
/// <see cref="OnDispose"/>.
/// </summary>
public class Harness : IDisposable
{
    /// <summary>The fixed frame time: 1/60 s.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>The seed a test gets unless it names one.</summary>
    public const int DefaultSeed = 1;

    readonly List<Action> cleanups = new();
    bool disposed;

    public Runtime Rt { get; }

    /// <summary>Frames stepped so far through this harness.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Runs before every frame's step, after <see cref="BeforeStep"/>: a test's own input or pump.</summary>
    public Action? BeforeEachFrame { get; set; }

    public Harness(int seed = DefaultSeed, string? dataDir = null, IPlatform? platform = null)
        : this(new RuntimeOptions { Seed = seed, DataDir = dataDir, Platform = platform }) { }

    /// <param name="options">The runtime's options as they stand (a seed, a data folder, a platform, starting settings).</param>
    public Harness(RuntimeOptions options) => Rt = new Runtime(options);

    /// <summary>A harness on one scene, "Test", built by <paramref name="build"/> and loaded.</summary>
    public static Harness WithScene(Action<Scene>? build, int seed = DefaultSeed, string? dataDir = null, IPlatform? platform = null)
    {
        var h = new Harness(seed, dataDir, platform);
        h.LoadScene("Test", build);
        return h;
    }

    /// <summary>Adds a scene outside the build list, built by <paramref name="build"/>, and loads it now.</summary>
    public void LoadScene(string name, Action<Scene>? build)
    {
        Rt.Scenes.AddExtra(name, s => build?.Invoke(s));
        Rt.Scenes.LoadImmediately(name);
    }

    public Scene ActiveScene => Rt.Scenes.ActiveScene;
    public string SceneName => Rt.Scenes.ActiveScene.name;

    /// <summary>The platform when it is the headless one (the window size, opened addresses, vibration).</summary>
    public HeadlessPlatform? Headless => Rt.Platform as HeadlessPlatform;

    // ------------------------------------------------------------------ stepping

    /// <summary>What a world does before every frame (its bot, say); the harness does nothing.</summary>
    protected virtual void BeforeStep() { }

    /// <summary>Steps <paramref name="frames"/> frames of <see cref="Frame"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce(Frame);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameTime"/> each (a slow machine's frame, a physics step).</summary>
    public void StepBy(float frameTime, int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce(frameTime);
    }

    /// <summary>Steps the frames that make <paramref name="seconds"/> of unscaled time, rounded to whole frames.</summary>
    public void StepSeconds(float seconds) => Step(FramesIn(seconds));

    /// <summary>The whole frames in <paramref name="seconds"/> of unscaled time.</summary>
    public static int FramesIn(float seconds) => (int)MathF.Round(seconds * 60f);

    void StepOnce(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        BeforeStep();
        BeforeEachFrame?.Invoke();
        Rt.Step(dt);
        FrameCount++;
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds, checking it before each frame, at most
    /// <paramref name="maxFrames"/> frames; true when it held.
    /// </summary>
    public bool TryStepUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>
    /// As <see cref="TryStepUntil"/>, and fails when the limit runs out: the message names what was
    /// awaited, the limit in frames and game seconds, the scene, and <paramref name="state"/> when given.
    /// Returns the frames it took.
    /// </summary>
    public int StepUntil(Func<bool> done, int maxFrames, string what, Func<string>? state = null)
    {
        long start = FrameCount;
        if (TryStepUntil(done, maxFrames)) return (int)(FrameCount - start);
        var seconds = (maxFrames * Frame).ToString("0.##", CultureInfo.InvariantCulture);
        throw new StepLimitException($"expected {what} within {maxFrames} frames ({seconds} s of game time); it had not happened "
            + $"in scene '{SceneName}' at frame {FrameCount}" + (state == null ? "" : ": " + state()));
    }

    // ------------------------------------------------------------------ input

    /// <summary>Holds <paramref name="key"/> down for one frame and lets it go the next.</summary>
    public void Press(Key key) => Hold(key, 1);

    /// <summary>Holds <paramref name="key"/> down for <paramref name="frames"/> frames, then lets it go for one.</summary>
    public void Hold(Key key, int frames)
    {
        Rt.Input.SetKey(key, true);
        Step(frames);
        Rt.Input.SetKey(key, false);
        Step();
    }

    /// <summary>Presses the mouse at a window pixel for one frame and releases it the next, as a mouse would.</summary>
    public void ClickAt(Vector2 pixel)
    {
        Rt.Input.pointerPosition = pixel;
        Press(Key.MouseLeft);
    }

    /// <summary>
    /// Presses <paramref name="control"/> as the pointer would (press, a frame, release, a frame);
    /// returns why it could not be pressed, or null when it was.
    /// </summary>
    public string? TryClick(IScriptControl control)
    {
        var refused = control.ScriptPress();
        if (refused != null) return refused;
        Step();
        control.ScriptRelease();
        Step();
        return null;
    }

    /// <summary>As <see cref="TryClick"/>, and fails naming <paramref name="name"/> and the reason when the control refuses.</summary>
    public void Click(IScriptControl control, string name)
    {
        var refused = TryClick(control);
        if (refused != null) throw new InvalidOperationException($"'{name}' cannot be clicked: {refused}");
    }

    /// <summary>The control a script would name <paramref name="tail"/> (its whole path, or a tail one active object has).</summary>
    public IScriptControl Control(string tail) =>
        (ScriptRunner.FindTarget(Rt, tail, out var problem) ?? throw new InvalidOperationException(problem)).GetComponent<IScriptControl>()
        ?? throw new InvalidOperationException($"'{tail}' is not a control");

    // ------------------------------------------------------------------ the end

    /// <summary>Runs <paramref name="cleanup"/> after the runtime is disposed (in the order added): static state a world set, a folder.</summary>
    public void OnDispose(Action cleanup) => cleanups.Add(cleanup);

    /// <summary>Disposes the runtime (writing its settings), then runs the clean-ups; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Rt.Dispose();
        foreach (var c in cleanups) c();
        GC.SuppressFinalize(this);
    }
}

/// <summary>What a harness throws when a frame limit runs out before the awaited thing happened.</summary>
public sealed class StepLimitException(string message) : Exception(message);
