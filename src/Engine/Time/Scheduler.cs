using System.Collections;

namespace Solune.Engine;

/// What a routine yields: wait for the next frame, or for a number of seconds.
public sealed class Wait
{
    public float Seconds { get; }
    Wait(float seconds) => Seconds = seconds;
    public static readonly Wait NextFrame = new(0);
    public static Wait For(float seconds) => new(seconds);
}

/// A running frame-stepped routine.
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }
    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal long readyFrame;
    internal double resumeAt;
    public bool Done { get; internal set; }
}

/// Delayed calls by operation name and frame-stepped routines.
public sealed class Scheduler
{
    // Float frame times add up to values a hair below the exact sum (9 x 1/30 < 0.3).
    const double Epsilon = 1e-5;

    readonly World world;
    readonly List<Routine> routines = [];
    readonly List<(double due, long seq, Component owner, Operation op)> calls = [];
    // Reused every frame, so a steady frame leaves nothing for the collector.
    readonly List<Routine> stepping = [];
    readonly List<(double due, long seq, Component owner, Operation op)> due = [];
    static readonly Comparison<(double due, long seq, Component owner, Operation op)> byDue =
        static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq);
    long seq;

    internal Scheduler(World world) => this.world = world;

    public int PendingCalls => calls.Count;
    public int RunningRoutines => routines.Count(r => !r.Done);

    public void Invoke(Component owner, string op, float seconds)
    {
        var method = ComponentTypes.Delayed(owner.GetType(), op)
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no operation {op}() for a delayed call");
        calls.Add((world.Clock.Time + seconds, seq++, owner, method));
    }

    public void CancelInvokes(Component owner) => calls.RemoveAll(c => c.owner == owner);

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopRoutines(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Done = true;
        routines.RemoveAll(r => r.Done);
    }

    void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            r.Done = true;
            world.ReportError(r.Owner, "routine", e);
            return;
        }
        if (!more) { r.Done = true; return; }
        r.readyFrame = world.Clock.FrameCount + 1;
        r.resumeAt = r.Body.Current is Wait { Seconds: > 0 } w ? world.Clock.Time + w.Seconds : double.NegativeInfinity;
    }

    /// One frame's share: resume due routines, then run due delayed calls in order.
    internal void Step()
    {
        var now = world.Clock.Time;
        var frame = world.Clock.FrameCount;
        stepping.AddRange(routines);
        try
        {
            foreach (var r in stepping)
            {
                if (r.Done) continue;
                if (r.Owner.IsDestroyed) { r.Done = true; continue; }
                // A hidden object's routines wait until it is shown again.
                if (!r.Owner.Node.ActiveInHierarchy) continue;
                if (frame < r.readyFrame || now + Epsilon < r.resumeAt) continue;
                Advance(r);
                world.CommitAction();
            }
        }
        finally { stepping.Clear(); }
        routines.RemoveAll(static r => r.Done);

        foreach (var c in calls)
            if (c.due <= now + Epsilon) due.Add(c);
        if (due.Count == 0) return;
        try
        {
            due.Sort(byDue);
            foreach (var call in due)
            {
                // An earlier call in this batch may have cancelled this one.
                int index = IndexOf(call.seq);
                if (index < 0) continue;
                calls.RemoveAt(index);
                if (call.owner.IsDestroyed) continue;
                try { call.op.Invoke(call.owner, null); }
                catch (Exception e) { world.ReportError(call.owner, call.op.Name, e); }
                world.CommitAction();
            }
        }
        finally { due.Clear(); }
    }

    int IndexOf(long callSeq)
    {
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].seq == callSeq) return i;
        return -1;
    }

    internal void Forget(Component owner)
    {
        CancelInvokes(owner);
        foreach (var r in routines)
            if (r.Owner == owner) r.Done = true;
    }
}
