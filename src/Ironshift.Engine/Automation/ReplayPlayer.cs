using System.Numerics;

namespace Ironshift.Engine.Automation;

/// <summary>
/// Plays a recording back into a runtime: <see cref="Next"/> gives each frame, in order, the events
/// and the input it had when it was recorded and returns its frame time. A control that cannot be
/// pressed as recorded means the run has left its recording: that is logged once and
/// <see cref="Divergence"/> says where.
/// </summary>
public sealed class ReplayPlayer
{
    readonly IReadOnlyList<ReplayFrame> frames;
    readonly Runtime rt;
    readonly Action<ReplayEvent>? hostEvent;
    int next;

    /// <param name="hostEvent">Carries out events of kinds the engine does not know (the host's own).</param>
    public ReplayPlayer(IReadOnlyList<ReplayFrame> frames, Runtime runtime, Action<ReplayEvent>? hostEvent = null)
    {
        this.frames = frames; rt = runtime; this.hostEvent = hostEvent;
    }

    public int FrameCount => frames.Count;
    public bool Finished => next >= frames.Count;
    /// <summary>Where the run first failed to follow the recording, or null.</summary>
    public string? Divergence { get; private set; }

    /// <summary>The window size of the frame <see cref="Next"/> will play (the last one once finished).</summary>
    public Vector2 Screen => frames.Count == 0 ? new Vector2(1280, 720) : frames[Math.Min(next, frames.Count - 1)].Screen;

    /// <summary>Sets up the next recorded frame; false when the recording has ended.</summary>
    public bool Next(out float deltaTime)
    {
        deltaTime = 0;
        if (next >= frames.Count) return false;
        var f = frames[next++];
        foreach (var e in f.Events) Apply(e);
        rt.Input.Restore(f.Input);
        deltaTime = f.DeltaTime;
        return true;
    }

    void Apply(ReplayEvent e)
    {
        switch (e.Kind)
        {
            case ReplayEvent.Press:
            case ReplayEvent.Release:
            {
                var control = ScriptRunner.FindTarget(rt, e.Name, out _)?.GetComponent<IScriptControl>();
                if (control == null) { Diverged($"the control '{e.Name}' is not there"); return; }
                if (e.Kind == ReplayEvent.Release) { control.ScriptRelease(); return; }
                var refusal = control.ScriptPress();
                if (refusal != null) Diverged($"the control '{e.Name}' could not be pressed: {refusal}");
                return;
            }
            case ReplayEvent.Set:
                switch (e.Value)
                {
                    case int i: rt.Settings.SetInt(e.Name, i); break;
                    case float f: rt.Settings.SetFloat(e.Name, f); break;
                    case string s: rt.Settings.SetString(e.Name, s); break;
                }
                return;
            default:
                hostEvent?.Invoke(e);
                return;
        }
    }

    void Diverged(string why)
    {
        if (Divergence != null) return;
        Divergence = $"frame {next}: {why}";
        rt.Log.Warning($"replay left its recording at {Divergence}");
    }
}
