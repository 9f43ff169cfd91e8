/*
 * Runs timed sequences written as enumerators, plus delayed calls and timed destroys, for one
 * engine. Start advances a routine at once to its first pause, and Register records on the
 * Sequence what it waits for. RunFramePhase and RunEndOfFramePhase then test those records and
 * hand the due ones back to Advance. Stopping or cancelling only marks an entry, so the lists keep
 * their indices while a phase walks them; Compact later drops the stopped sequences.
 */
using System.Collections;

namespace Tintline.Engine.Core;

public enum WaitKind { NextFrame, EndOfFrame, Seconds, UnscaledSeconds, Sequence }

/// <summary>What a timed sequence yields to pause. Yielding null also waits for the next frame.</summary>
public sealed class Wait
{
    Wait(WaitKind kind, double seconds, Sequence? other)
    {
        Kind = kind;
        Duration = seconds;
        Other = other;
    }

    public WaitKind Kind { get; }
    public double Duration { get; }
    internal Sequence? Other { get; }

    /// <summary>
    /// One shared instance is enough because a Wait is immutable; the progress of a pause is kept
    /// on the Sequence that yielded it.
    /// </summary>
    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0, null);
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame, 0, null);
    /// <summary>Seconds of game time (holds while the time scale is 0).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds, null);
    /// <summary>Seconds of the unscaled clock.</summary>
    public static Wait Unscaled(double seconds) => new(WaitKind.UnscaledSeconds, seconds, null);
    /// <summary>Until another sequence has finished.</summary>
    public static Wait For(Sequence other) => new(WaitKind.Sequence, 0, other);
}

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Sequence
{
    /// <summary>
    /// The routine given to Start lies at the bottom, the innermost nested one on top; only the top
    /// one is moved.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind kind;
    /// <summary>
    /// Absolute time on the clock that kind selects, and meaningful only for the two kinds that
    /// wait for seconds.
    /// </summary>
    internal double target;
    internal long registeredFrame;
    internal bool registeredBeforeEndOfFrame;
    internal Sequence? other;

    internal Sequence(Component owner, long order)
    {
        Owner = owner;
        Order = order;
    }

    public Component Owner { get; }
    internal long Order { get; }
    public bool IsRunning { get; internal set; }

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }
}

internal sealed class DelayedCall
{
    public required Component Owner;
    public string? Name;
    public required Action Action;
    public double DueTime;
    public long RegisteredFrame;
    /// <summary>
    /// Also set once the call has run, so one sweep removes both sorts.
    /// </summary>
    public bool Cancelled;
}

/// <summary>Keeps the running sequences and delayed calls and resumes them in their phases.</summary>
internal sealed class SequenceRunner
{
    readonly GameEngine engine;
    readonly List<Sequence> sequences = new();
    readonly List<DelayedCall> calls = new();
    readonly List<(SceneObject Obj, double Due)> timedDestroys = new();
    long nextOrder;
    bool inEndOfFrame;

    public SequenceRunner(GameEngine engine) => this.engine = engine;

    public int RunningCount => sequences.Count(s => s.IsRunning);

    public Sequence Start(Component owner, IEnumerator routine)
    {
        var seq = new Sequence(owner, nextOrder++);
        if (owner.destroyed || owner.OwnerOrNull is not { } o || !o.IsLiveAndActive || o.IsDestroyed)
        {
            engine.Log.Warning($"Sequence not started: {owner} is not active.");
            return seq;
        }
        // Running and listed before the first Advance: its loop tests IsRunning, and a StopAll
        // made inside the routine must find the sequence.
        seq.IsRunning = true;
        seq.stack.Push(routine);
        sequences.Add(seq);
        Advance(seq);
        return seq;
    }

    public void StopAll(Component owner)
    {
        foreach (var s in sequences) if (s.Owner == owner) s.Stop();
    }

    public void StopAllOf(SceneObject obj)
    {
        foreach (var s in sequences) if (s.Owner.OwnerOrNull == obj) s.Stop();
    }

    /// <summary>
    /// Even with zero or negative seconds the call runs in a later frame than this one, because
    /// RunFramePhase skips calls registered in the current frame.
    /// </summary>
    public void Schedule(Component owner, string? name, Action action, float seconds)
    {
        calls.Add(new DelayedCall
        {
            Owner = owner,
            Name = name,
            Action = action,
            DueTime = engine.Time.TimeAsDouble + Math.Max(0f, seconds),
            RegisteredFrame = engine.Time.FrameCount,
        });
    }

    public void CancelCalls(Component owner, string? name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    public bool IsCallPending(Component owner, string? name)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    /// <summary>
    /// Unlike a delayed call, this has no frame check: with 0 seconds, an object passed in by a
    /// delayed call's action is destroyed later in the same phase.
    /// </summary>
    public void DestroyLater(SceneObject obj, double seconds) => timedDestroys.Add((obj, engine.Time.TimeAsDouble + Math.Max(0, seconds)));

    public void CancelOf(SceneObject obj)
    {
        foreach (var c in calls) if (c.Owner.OwnerOrNull == obj) c.Cancelled = true;
    }

    /// <summary>Phase 4: sequences waiting for the next frame or for seconds, then the delayed calls that are due.</summary>
    public void RunFramePhase()
    {
        long frame = engine.Time.FrameCount;
        // The count is fixed first, so sequences started by a resumed routine are appended beyond
        // it and not visited in this pass.
        int count = sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning || s.registeredFrame >= frame) continue;
            // A wait for another sequence can end in the frame that one finishes if this entry
            // comes later in the list; an earlier entry has been tested already and resumes next
            // frame.
            bool due = s.kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => engine.Time.TimeAsDouble >= s.target,
                WaitKind.UnscaledSeconds => engine.Time.UnscaledTimeAsDouble >= s.target,
                WaitKind.Sequence => s.other == null || !s.other.IsRunning,
                _ => false,
            };
            if (due) Advance(s);
        }

        count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.RegisteredFrame >= frame || engine.Time.TimeAsDouble < c.DueTime) continue;
            // Marked before the action runs, so IsCallPending no longer counts this call and the
            // action can schedule itself again.
            c.Cancelled = true;
            // A call is dropped when its owner is destroyed or detached, but an inactive owner
            // still gets it.
            if (c.Owner.destroyed || c.Owner.OwnerOrNull is not { } o || o.IsDestroyed) continue;
            engine.Guard(c.Owner, c.Action);
        }
        calls.RemoveAll(c => c.Cancelled);

        // Backwards, so that RemoveAt shifts only entries already visited.
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = timedDestroys[i];
            if (engine.Time.TimeAsDouble < due) continue;
            timedDestroys.RemoveAt(i);
            engine.Destroy(obj);
        }
    }

    /// <summary>Phase 7: sequences waiting for the end of the frame.</summary>
    public void RunEndOfFramePhase()
    {
        long frame = engine.Time.FrameCount;
        inEndOfFrame = true;
        int count = sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning || s.kind != WaitKind.EndOfFrame) continue;
            // Waiting since an earlier frame, or since a phase of this frame before this one.
            if (s.registeredFrame < frame || s.registeredBeforeEndOfFrame) Advance(s);
        }
        inEndOfFrame = false;
    }

    /// <summary>
    /// Must not run while a phase is looping, as the shorter list would put its fixed count out of
    /// range.
    /// </summary>
    public void Compact() => sequences.RemoveAll(s => !s.IsRunning);

    void Advance(Sequence s)
    {
        while (s.IsRunning && s.stack.Count > 0)
        {
            var top = s.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested routine ends the whole sequence; the routines below it
                // do not resume.
                s.Stop();
                engine.ReportException(s.Owner, e);
                return;
            }
            // Stop has emptied the stack by now, so going on to Pop would throw.
            if (!s.IsRunning) return; // stopped from inside
            if (!moved)
            {
                s.stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                // The nested routine starts in this same call, and when it ends its parent
                // continues without losing a frame.
                s.stack.Push(nested);
                continue;
            }
            Register(s, y);
            return;
        }
        s.IsRunning = false;
    }

    void Register(Sequence s, object? y)
    {
        s.registeredFrame = engine.Time.FrameCount;
        // False for a yield made during the end-of-frame phase, so a routine that yields
        // EndOfFrame there waits for the next frame's phase instead of running twice in one.
        s.registeredBeforeEndOfFrame = !inEndOfFrame;
        s.other = null;
        switch (y)
        {
            case null:
                s.kind = WaitKind.NextFrame;
                break;
            case Wait w:
                s.kind = w.Kind;
                // Seconds(0.5) yielded at time 2.0 gives target 2.5; with frames at 2.48 and 2.52
                // it resumes at 2.52.
                if (w.Kind == WaitKind.Seconds) s.target = engine.Time.TimeAsDouble + w.Duration;
                else if (w.Kind == WaitKind.UnscaledSeconds) s.target = engine.Time.UnscaledTimeAsDouble + w.Duration;
                else if (w.Kind == WaitKind.Sequence) s.other = w.Other;
                break;
            case Sequence other:
                s.kind = WaitKind.Sequence;
                s.other = other;
                break;
            default:
                s.kind = WaitKind.NextFrame;
                break;
        }
    }
}
