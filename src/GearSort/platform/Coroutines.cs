#nullable enable
using System.Collections;

namespace GearSort.Platform;

/// <summary>Something a timed sequence can wait for.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes once the given number of game seconds (scaled by the time scale) have passed.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes once the given number of real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait tested once per frame, from the next frame on.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => predicate();
}

/// <summary>Handle of a running timed sequence. Waiting on it resumes when it has ended.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal double deadline;
    internal long yieldFrame;
    internal bool done;

    internal Coroutine(Component owner, IEnumerator routine) { this.owner = owner; stack.Push(routine); }

    public bool IsRunning => !done;

    /// <summary>Stops the sequence; its remaining steps never run.</summary>
    public void Stop()
    {
        done = true;
        owner?.coroutines.Remove(this);
    }
}

internal sealed class CoroutineScheduler
{
    readonly Engine engine;
    readonly List<Coroutine> running = new();

    public CoroutineScheduler(Engine engine) { this.engine = engine; }

    public int Count => running.Count;

    /// <summary>
    /// The first sequence that a step would move on: one waiting for time, a frame, or a condition that holds now.
    /// A sequence waiting for a condition that does not hold is parked: only some other change can free it.
    /// </summary>
    public Coroutine? FirstRestless()
    {
        foreach (var c in running)
        {
            if (c.done) continue;
            switch (c.waitingOn)
            {
                case CustomYieldInstruction w when w.keepWaiting: continue;
                case Coroutine other when !other.done: continue;
            }
            return c;
        }
        return null;
    }

    public void Start(Coroutine co)
    {
        running.Add(co);
        Step(co);
    }

    void Step(Coroutine co)
    {
        while (!co.done)
        {
            if (co.owner is not null && co.owner.destroyed) { co.Stop(); return; }
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch { co.Stop(); throw; }
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.Stop(); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { co.stack.Push(nested); continue; }
            co.waitingOn = y;
            co.yieldFrame = engine.Clock.frameCount;
            switch (y)
            {
                case WaitForSeconds w: co.deadline = engine.Clock.timeExact + w.seconds; break;
                case WaitForSecondsRealtime r: co.deadline = engine.Clock.unscaledTimeExact + r.seconds; break;
            }
            return;
        }
    }

    bool Ready(Coroutine co, bool endOfFrame)
    {
        const double eps = 1e-6;
        switch (co.waitingOn)
        {
            case WaitForEndOfFrame: return endOfFrame;
            case null: return !endOfFrame && engine.Clock.frameCount > co.yieldFrame;
            case WaitForSeconds: return !endOfFrame && engine.Clock.timeExact + eps >= co.deadline && engine.Clock.frameCount > co.yieldFrame;
            case WaitForSecondsRealtime: return !endOfFrame && engine.Clock.unscaledTimeExact + eps >= co.deadline && engine.Clock.frameCount > co.yieldFrame;
            case Coroutine other: return !endOfFrame && other.done;
            case CustomYieldInstruction c: return !endOfFrame && engine.Clock.frameCount > co.yieldFrame && !c.keepWaiting;
            default: return !endOfFrame && engine.Clock.frameCount > co.yieldFrame;
        }
    }

    /// <summary>Resumes every sequence whose wait is over; endOfFrame selects the end-of-frame waits.</summary>
    public void Resume(bool endOfFrame)
    {
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var co = running[i];
            if (co.done) continue;
            if (co.owner is not null && co.owner.destroyed) { co.Stop(); continue; }
            if (!Ready(co, endOfFrame)) continue;
            Step(co);
        }
        running.RemoveAll(c => c.done);
    }

    /// <summary>Each owner of a running sequence with the place of its oldest one in the running order.</summary>
    public Dictionary<Component, int> OwnersInOrder()
    {
        var rank = new Dictionary<Component, int>();
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (!co.done && co.owner is not null && !rank.ContainsKey(co.owner)) rank[co.owner] = i;
        }
        return rank;
    }

    public void Clear()
    {
        foreach (var c in running) c.done = true;
        running.Clear();
    }
}
