using Ironshift.Engine;
using Ironshift.Engine.Automation;
using Ironshift.Game.Options;
using Ironshift.Game.Scenes;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.Options;

/// <summary>The harness on the options screen, its settings in a folder of its own; a new world on the same folder is the next start.</summary>
public sealed class OptionsWorld : Harness
{
    public string DataDir { get; }

    public OptionsWorld(string? dataDir = null, string? settingsJson = null) : this(Prepare(dataDir, settingsJson)) { }

    OptionsWorld(string dataDir) : base(new RuntimeOptions { DataDir = dataDir })
    {
        DataDir = dataDir;
        Constants.ResetToInitial();
        OnDispose(() =>
        {
            if (handedOver) return;
            Constants.ResetToInitial();
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        });
        GameScenes.Register(Rt);
        Rt.Scenes.LoadImmediately(OptionsScene.Name);
        Step();
    }

    /// <summary>The folder, made, with the settings file a start finds in it.</summary>
    static string Prepare(string? dataDir, string? settingsJson)
    {
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "ironshift-options-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (settingsJson != null) File.WriteAllText(Path.Combine(dir, Settings.FileName), settingsJson);
        return dir;
    }

    public OptionsMenu Menu => Rt.Scenes.Find(OptionsScreen.CanvasName)!.GetComponent<OptionsMenu>()!;
    public Settings Settings => Rt.Settings;

    /// <summary>A component of the one active object whose path ends in <paramref name="tail"/>.</summary>
    public T Get<T>(string tail) where T : class =>
        (ScriptRunner.FindTarget(Rt, tail, out var problem) ?? throw new InvalidOperationException(problem)).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{tail}' has no {typeof(T).Name}");

    /// <summary>Clicks a control as the pointer would (press, a frame, release, a frame).</summary>
    public void Click(string path) => Click(Control(path), path);

    /// <summary>Closes this start (writing the settings) and begins the next on the same folder.</summary>
    public OptionsWorld Restart() { handedOver = true; Dispose(); return new OptionsWorld(DataDir); }

    bool handedOver;
}
