using System.Collections;

namespace Ironshift.Engine;

/// <summary>Yield one of these from a timed sequence to say how long to wait.</summary>
public abstract class Wait
{
    /// <summary>Resume at the end of this frame, after late update (yield <c>null</c> to resume in the next frame).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    sealed class EndOfFrameWait : Wait { }
}

/// <summary>Waits a number of seconds of scaled game time: a time scale of 0 holds it.</summary>
public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A running timed sequence. Yield it from another sequence to wait for it to end.</summary>
public sealed class Sequence
{
    internal enum Mode { Ready, Seconds, NextFrame, EndOfFrame, Child }

    internal Sequence(Component owner, IEnumerator routine, string? name)
    {
        Owner = owner; Routine = routine; Name = name;
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; internal set; }
    internal IEnumerator Routine;
    internal Mode mode;
    internal double until;
    internal long frame;
    internal Sequence? child;
}

/// <summary>Runs the timed sequences of one runtime.</summary>
public sealed class SequenceScheduler
{
    readonly Runtime rt;
    readonly List<Sequence> running = new();
    int removed;

    internal SequenceScheduler(Runtime runtime) => rt = runtime;

    public int Count => running.Count - removed;

    internal Sequence Start(Component owner, IEnumerator routine, string? name)
    {
        var s = new Sequence(owner, routine, name);
        if (!owner.gameObject.IsLive)
        {
            rt.Log.Error($"sequence {name ?? "(unnamed)"} not started: '{owner.gameObject.name}' is inactive");
            s.IsDone = true;
            return s;
        }
        running.Add(s);
        Advance(s);
        return s;
    }

    internal void Stop(Sequence s)
    {
        if (s.IsDone) return;
        s.IsDone = true;
        removed++;
    }

    internal void StopNamed(Component owner, string name)
    {
        foreach (var s in running) if (!s.IsDone && s.Owner == owner && s.Name == name) Stop(s);
    }

    /// <summary>Resumes every sequence whose wait (other than end-of-frame) is over.</summary>
    internal void RunPass()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = running[i];
            if (s.IsDone || s.mode == Sequence.Mode.EndOfFrame) continue;
            if (Due(s)) Advance(s);
        }
        Compact();
    }

    internal void RunEndOfFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = running[i];
            if (!s.IsDone && s.mode == Sequence.Mode.EndOfFrame) Advance(s);
        }
        Compact();
    }

    bool Due(Sequence s) => s.mode switch
    {
        Sequence.Mode.Seconds => rt.Time.timeAsDouble >= s.until,
        Sequence.Mode.NextFrame => rt.Time.frameCount > s.frame,
        Sequence.Mode.Child => s.child!.IsDone,
        _ => true,
    };

    void Advance(Sequence s)
    {
        var probe = rt.Probe;
        if (probe == null) { Resume(s); return; }
        var mark = Runtime.MarkFor(probe);
        var routine = s.Routine.GetType();
        Resume(s);
        Runtime.Note(probe, routine, "sequence", mark);
    }

    void Resume(Sequence s)
    {
        if (!s.Owner.gameObject.IsLive || s.Owner.IsDestroyed) { Stop(s); return; }
        bool more = s.Routine.MoveNext();
        if (s.IsDone) return; // stopped from inside
        if (!more) { Stop(s); return; }
        switch (s.Routine.Current)
        {
            case null: s.mode = Sequence.Mode.NextFrame; s.frame = rt.Time.frameCount; break;
            case WaitSeconds w: s.mode = Sequence.Mode.Seconds; s.until = rt.Time.timeAsDouble + w.Seconds; break;
            case Sequence child: s.mode = Sequence.Mode.Child; s.child = child; break;
            case IEnumerator nested: s.mode = Sequence.Mode.Child; s.child = Start(s.Owner, nested, null); break;
            default:
                if (ReferenceEquals(s.Routine.Current, Wait.EndOfFrame)) s.mode = Sequence.Mode.EndOfFrame;
                else { s.mode = Sequence.Mode.NextFrame; s.frame = rt.Time.frameCount; }
                break;
        }
    }

    /// <summary>Ends the sequences of a component that is destroyed or whose object went inactive.</summary>
    internal void OwnerGone(Component owner)
    {
        for (int i = 0; i < running.Count; i++) if (!running[i].IsDone && running[i].Owner == owner) Stop(running[i]);
    }

    void Compact()
    {
        if (removed == 0) return;
        running.RemoveAll(IsDone);
        removed = 0;
    }

    // made with the type rather than when the first sequence of a run ends
    static readonly Predicate<Sequence> IsDone = static s => s.IsDone;
}
