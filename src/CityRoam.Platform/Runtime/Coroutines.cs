/*
 * Lets game code spread work over frames by stepping C# iterators, with small yieldable objects
 * that say how long to pause. Start makes a handle and steps it at once; after that Engine.Frame
 * calls Run, which asks IsStillWaiting about the last yielded value and calls Advance when the
 * wait is over. Advance records the next wait through SetWait. Stopping only clears IsRunning and
 * marks the list dirty; Run removes stopped entries after its loop, so list positions hold while
 * coroutines start or stop each other.
 */
using System.Collections;

namespace CityRoam.Platform;

/// <summary>Yield one of these from a coroutine to wait in game seconds (stretched by slow motion, frozen at scale 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits in unscaled seconds; keeps counting while the game is frozen.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// The condition is first polled on the frame after the yield, so even one that is already true
/// costs a frame.
/// </summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Handle of a running coroutine; yield it from another coroutine to wait for it.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Innermost iterator on top; the ones below resume as those above them finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal object? Waiting;
    /// <summary>
    /// A time on the GameTime or the UnscaledTime clock, depending on the type of Waiting; the
    /// other waits ignore it.
    /// </summary>
    internal double WaitUntilTime;
    internal int LastStepFrame = -1;

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Runs coroutines once per frame after Update. A coroutine stops when its object is deactivated or destroyed;
/// disabling the component alone does not stop it. Exceptions end that coroutine and are logged.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();
    private readonly Engine _engine;
    private bool _dirty;

    internal CoroutineRunner(Engine engine) => _engine = engine;

    /// <summary>
    /// Includes stopped coroutines until the next Run sweeps them out.
    /// </summary>
    internal int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"Coroutine not started: {owner.GameObject.Name} is inactive");
            // The caller still gets a handle, already finished, so yielding it does not block.
            co.IsRunning = false;
            return co;
        }
        co.Stack.Push(routine);
        _running.Add(co);
        Advance(co); // the first step runs at once, as callers expect
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is null || !co.IsRunning)
            return;
        co.IsRunning = false;
        _dirty = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner, owner))
                Stop(co);
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var co in _running)
            if (co.IsRunning && co.Owner is not null && ReferenceEquals(co.Owner.GameObject, go))
                Stop(co);
    }

    internal void Run()
    {
        // Coroutines started during the loop are appended past this count; Start has already given
        // them their step for this frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (!co.IsRunning)
                continue;
            if (co.Owner is null || co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy)
            {
                Stop(co);
                continue;
            }
            // The frame check comes first, so a coroutine already stepped this frame does not have
            // its condition called.
            if (co.LastStepFrame == _engine.Time.FrameCount || IsStillWaiting(co))
                continue;
            var mark = _engine.Trace.Begin();
            Advance(co);
            _engine.Trace.Charge("coroutine", co.Owner?.GetType() ?? typeof(CoroutineRunner), mark);
        }
        if (_dirty)
        {
            _running.RemoveAll(static c => !c.IsRunning);
            _dirty = false;
        }
    }

    private bool IsStillWaiting(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null:
                return false;
            case WaitForSeconds:
                return _engine.Time.GameTime < co.WaitUntilTime;
            case WaitForSecondsRealtime:
                return _engine.Time.UnscaledTime < co.WaitUntilTime;
            case WaitUntil w:
                return !SafeCondition(w.Condition, co);
            case WaitWhile w:
                return SafeCondition(w.Condition, co);
            // Any end releases the waiter, including Stop or an exception. If the other coroutine
            // sits earlier in the list, the waiter resumes in the same frame.
            case Coroutine other:
                return other.IsRunning;
            case AsyncOperation op:
                return !op.IsDone;
            default:
                return false;
        }
    }

    private bool SafeCondition(Func<bool> condition, Coroutine co)
    {
        try
        {
            return condition();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "coroutine wait condition");
            Stop(co);
            // With the coroutine stopped, either reading of true is harmless: WaitWhile keeps
            // waiting, and WaitUntil goes on to Advance, whose loop does not run.
            return true;
        }
    }

    private void Advance(Coroutine co)
    {
        co.Waiting = null;
        co.LastStepFrame = _engine.Time.FrameCount;
        // Loops so that entering or leaving a nested iterator costs no frame; only a yielded value
        // that is not an iterator ends the step.
        while (co.IsRunning && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"coroutine on {co.Owner?.GameObject.Name}");
                Stop(co);
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            SetWait(co, y);
            return;
        }
        if (co.Stack.Count == 0)
            Stop(co);
    }

    private void SetWait(Coroutine co, object? y)
    {
        // Null or an unrecognised value sets no due time and resumes next frame. A two-second wait
        // yielded at GameTime 10 is due at 12 and resumes on the first Run at or past that.
        co.Waiting = y;
        switch (y)
        {
            case WaitForSeconds w:
                co.WaitUntilTime = _engine.Time.GameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                co.WaitUntilTime = _engine.Time.UnscaledTime + w.Seconds;
                break;
        }
    }
}
