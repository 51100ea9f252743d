using System.Globalization;
using Ironshift.Engine.Input;

namespace Ironshift.Engine.Automation;

/// <summary>
/// Plays a script into a runtime: <see cref="BeforeFrame"/> runs before each frame and carries out
/// commands until one of them waits. Failures throw <see cref="ScriptFailedException"/>.
/// </summary>
public sealed class ScriptRunner
{
    readonly IReadOnlyList<ScriptCommand> commands;
    readonly Runtime rt;
    readonly Type? stateType;
    readonly Action<string>? screenshot;
    int next;
    double waitUntil = -1;
    long waitFrame = -1;
    readonly List<Key> releaseNextFrame = new();
    IScriptControl? clicked;
    IScriptControl? held;
    string clickedPath = "", heldPath = "";
    double holdUntil;

    /// <param name="screenshot">Saves a screenshot; null in headless runs, where the command is logged and skipped.</param>
    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, Runtime runtime, Type? stateType, Action<string>? screenshot)
    {
        this.commands = commands; rt = runtime; this.stateType = stateType; this.screenshot = screenshot;
    }

    bool releasedThisFrame;

    /// <summary>
    /// True once the last command has finished: its wait has run out, its frames have passed, and
    /// the frame that sees a click's or a key's release has run.
    /// </summary>
    public bool Finished => next >= commands.Count && held == null && clicked == null && releaseNextFrame.Count == 0
                            && waitUntil < 0 && waitFrame < 0 && !releasedThisFrame;
    public bool QuitRequested { get; private set; }
    /// <summary>Told of every press (true) and release (false) of a control, by its object path; input recordings keep them.</summary>
    public Action<string, bool>? ControlUsed { get; set; }

    public void BeforeFrame()
    {
        releasedThisFrame = releaseNextFrame.Count > 0 || clicked != null;
        foreach (var k in releaseNextFrame) rt.Input.SetKey(k, false);
        releaseNextFrame.Clear();
        if (clicked != null) { clicked.ScriptRelease(); ControlUsed?.Invoke(clickedPath, false); clicked = null; }
        if (held != null)
        {
            if (rt.Time.unscaledTimeAsDouble + 1e-9 < holdUntil) return;
            held.ScriptRelease(); ControlUsed?.Invoke(heldPath, false); held = null;
            releasedThisFrame = true;
        }
        if (waitUntil >= 0) { if (rt.Time.unscaledTimeAsDouble + 1e-9 < waitUntil) return; waitUntil = -1; }
        if (waitFrame >= 0) { if (rt.Time.frameCount < waitFrame) return; waitFrame = -1; }

        while (next < commands.Count && !QuitRequested)
        {
            var c = commands[next++];
            if (Execute(c)) return; // this command waits for frames to pass
        }
    }

    /// <summary>Runs one command; true when the script must let frames run before the next.</summary>
    bool Execute(ScriptCommand c)
    {
        switch (c.Op)
        {
            case ScriptOp.Wait: waitUntil = rt.Time.unscaledTimeAsDouble + c.Number; return true;
            case ScriptOp.Frames: if (c.Number > 0) waitFrame = rt.Time.frameCount + (long)c.Number; return c.Number > 0;
            case ScriptOp.KeyDown: rt.Input.SetKey(c.Key, true); return false;
            case ScriptOp.KeyUp: rt.Input.SetKey(c.Key, false); return false;
            case ScriptOp.KeyPress: rt.Input.SetKey(c.Key, true); releaseNextFrame.Add(c.Key); return true;
            case ScriptOp.Click:
            {
                var control = FindControl(c, out clickedPath);
                var refusal = control.ScriptPress();
                if (refusal != null) throw new ScriptFailedException(c.Line, $"control '{c.Text}' could not be clicked: {refusal}");
                ControlUsed?.Invoke(clickedPath, true);
                clicked = control;
                return true;
            }
            case ScriptOp.Hold:
            {
                var control = FindControl(c, out heldPath);
                var refusal = control.ScriptPress();
                if (refusal != null) throw new ScriptFailedException(c.Line, $"control '{c.Text}' could not be held: {refusal}");
                ControlUsed?.Invoke(heldPath, true);
                held = control; holdUntil = rt.Time.unscaledTimeAsDouble + c.Number;
                return true;
            }
            case ScriptOp.Pointer: rt.Input.pointerPosition = new((float)c.Number, (float)c.Number2); return false;
            case ScriptOp.Axis: rt.Input.SetAxis(c.Text, (float)c.Number); return false;
            case ScriptOp.Screenshot:
                if (screenshot == null) rt.Log.Info($"screenshot {c.Text} skipped: no window in a headless run");
                else screenshot(c.Text);
                return false;
            case ScriptOp.Dump: StateDump.WriteFile(rt, stateType, c.Text); return false;
            case ScriptOp.ExpectScene:
                if (rt.Scenes.ActiveScene.name != c.Text)
                    throw new ScriptFailedException(c.Line, $"expected scene '{c.Text}', the scene is '{rt.Scenes.ActiveScene.name}'");
                return false;
            case ScriptOp.Expect: CheckSetting(c); return false;
            case ScriptOp.ExpectConst: CheckConst(c); return false;
            case ScriptOp.Quit: QuitRequested = true; return true;
        }
        return false;
    }

    IScriptControl FindControl(ScriptCommand c, out string path)
    {
        var obj = FindTarget(rt, c.Text, out var problem);
        if (obj == null) throw new ScriptFailedException(c.Line, problem!);
        var control = obj.GetComponent<IScriptControl>();
        if (control == null) throw new ScriptFailedException(c.Line, $"'{c.Text}' ({obj.Path}) is not a control that can be pressed");
        path = obj.Path;
        return control;
    }

    /// <summary>
    /// The active object a script names: its full path from a root, or else the one active object
    /// whose path ends in the given tail ("ObjectiveDialogue/OK", or just a unique name "OK").
    /// Returns null with the reason when nothing, or more than one object, fits.
    /// </summary>
    public static SceneObject? FindTarget(Runtime rt, string name, out string? problem)
    {
        problem = null;
        var tail = name.Trim('/');
        if (tail.Length == 0) { problem = "a control needs a name or a path"; return null; }
        var suffix = "/" + tail;
        var matches = new List<SceneObject>();
        foreach (var o in rt.Scenes.ActiveObjects())
        {
            var path = o.Path;
            if (path == tail) return o; // the whole path wins over any tail
            if (path.EndsWith(suffix, StringComparison.Ordinal)) matches.Add(o);
        }
        if (matches.Count == 1) return matches[0];
        if (matches.Count == 0) problem = $"control '{name}' not found among the active objects";
        else
        {
            var listed = string.Join(", ", matches.Take(5).Select(m => m.Path)) + (matches.Count > 5 ? $", and {matches.Count - 5} more" : "");
            problem = $"control '{name}' is ambiguous: {matches.Count} active objects end in it ({listed}); give more of its path";
        }
        return null;
    }

    void CheckSetting(ScriptCommand c)
    {
        var s = rt.Settings;
        string key = c.Text, want = c.Text2;
        if (!s.HasKey(key)) throw new ScriptFailedException(c.Line, $"expected setting {key} = {want}, the key is absent");
        bool ok;
        string have;
        if (s.All().First(kv => kv.Key == key).Value is int iv) { have = iv.ToString(CultureInfo.InvariantCulture); ok = int.TryParse(want, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) && w == iv; }
        else if (s.All().First(kv => kv.Key == key).Value is float fv) { have = fv.ToString("R", CultureInfo.InvariantCulture); ok = float.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && MathF.Abs(w - fv) <= 1e-4f * MathF.Max(1f, MathF.Abs(fv)); }
        else { have = s.GetString(key); ok = have == want; }
        if (!ok) throw new ScriptFailedException(c.Line, $"expected setting {key} = {want}, it is {have}");
    }

    void CheckConst(ScriptCommand c)
    {
        var field = stateType == null ? null : StateDump.StaticFields(stateType).FirstOrDefault(f => f.Name == c.Text);
        if (field == null) throw new ScriptFailedException(c.Line, $"no game-state field named {c.Text}");
        var value = field.GetValue(null);
        string have = StateDump.Format(value);
        bool ok = value switch
        {
            float f => float.TryParse(c.Text2, NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && MathF.Abs(w - f) <= 1e-4f,
            bool b => string.Equals(c.Text2, have, StringComparison.OrdinalIgnoreCase),
            _ => have == c.Text2,
        };
        if (!ok) throw new ScriptFailedException(c.Line, $"expected {c.Text} = {c.Text2}, it is {have}");
    }
}
