using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Game.Options;
using Ironshift.Game.Scenes;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.Options;

/// <summary>The options screen in a runtime whose settings live in a folder of its own; a new world on the same folder is the next start.</summary>
public sealed class OptionsWorld : IDisposable
{
    public Runtime Rt { get; }
    public string DataDir { get; }

    public OptionsWorld(string? dataDir = null, string? settingsJson = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "ironshift-options-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        if (settingsJson != null) File.WriteAllText(Path.Combine(DataDir, Settings.FileName), settingsJson);
        Constants.ResetToInitial();
        Rt = new Runtime(new RuntimeOptions { DataDir = DataDir });
        GameScenes.Register(Rt);
        Rt.Scenes.LoadImmediately(OptionsScene.Name);
        Step();
    }

    public OptionsMenu Menu => Rt.Scenes.Find(OptionsScreen.CanvasName)!.GetComponent<OptionsMenu>()!;
    public Settings Settings => Rt.Settings;

    /// <summary>A component of the one active object whose path ends in <paramref name="tail"/>.</summary>
    public T Get<T>(string tail) where T : class =>
        (ScriptRunner.FindTarget(Rt, tail, out var problem) ?? throw new InvalidOperationException(problem)).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{tail}' has no {typeof(T).Name}");

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Rt.Step(1f / 60f); }

    /// <summary>Clicks a control as the pointer would (press, a frame, release, a frame).</summary>
    public void Click(string path)
    {
        var control = ScriptRunner.FindTarget(Rt, path, out var problem)?.GetComponent<IScriptControl>()
                      ?? throw new InvalidOperationException(problem ?? $"'{path}' is not a control");
        var refusal = control.ScriptPress();
        if (refusal != null) throw new InvalidOperationException($"'{path}': {refusal}");
        Step();
        control.ScriptRelease();
        Step();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Ironshift.Engine.Input.Key k)
    {
        Rt.Input.SetKey(k, true);
        Step();
        Rt.Input.SetKey(k, false);
        Step();
    }

    /// <summary>Closes this start (writing the settings) and begins the next on the same folder.</summary>
    public OptionsWorld Restart() { Rt.Dispose(); handedOver = true; return new OptionsWorld(DataDir); }

    bool handedOver;

    public void Dispose()
    {
        if (handedOver) return;
        Rt.Dispose();
        Constants.ResetToInitial();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
