using System.Collections;

namespace Kraw.Engine;

/// <summary>
/// A timed sequence: a routine run across frames, owned by the component that started it. It stops
/// for good when its owner's object is deactivated or destroyed, but not when the owner is merely
/// disabled. Every wait lasts at least until the next frame.
/// </summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitKind Kind;
    internal long WaitFrame;
    internal double Due;
    internal int FramesLeft;
    internal Func<bool>? Condition;
    internal Sequence? Awaited;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    internal enum WaitKind { Frame, GameSeconds, RunSeconds, Until, Frames, Sequence }

    internal bool IsDue(Clock clock)
    {
        if (clock.FrameCount <= WaitFrame) return false;
        return Kind switch
        {
            WaitKind.Frame => true,
            WaitKind.GameSeconds => clock.GameTime >= Due - 1e-9,
            WaitKind.RunSeconds => clock.RunTime >= Due - 1e-9,
            WaitKind.Until => Condition!(),
            WaitKind.Frames => --FramesLeft <= 0,
            WaitKind.Sequence => !Awaited!.IsRunning,
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next wait. Returns false once it has finished.</summary>
    internal bool Advance(Clock clock)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            if (!IsRunning) break;
            WaitFrame = clock.FrameCount;
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.Frame;
                    return true;
                case WaitSeconds s:
                    Kind = WaitKind.GameSeconds;
                    Due = clock.GameTime + s.Duration;
                    return true;
                case WaitRealSeconds r:
                    Kind = WaitKind.RunSeconds;
                    Due = clock.RunTime + r.Duration;
                    return true;
                case WaitUntil u:
                    Kind = WaitKind.Until;
                    Condition = u.Condition;
                    return true;
                case WaitFrames f:
                    Kind = WaitKind.Frames;
                    FramesLeft = f.Count;
                    return true;
                case Sequence other:
                    Kind = WaitKind.Sequence;
                    Awaited = other;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    Kind = WaitKind.Frame;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>Runs every sequence of the running scene at the sequence phase of the frame.</summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new();
    private readonly Runtime _runtime;

    internal SequenceRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var sequence = new Sequence(owner, routine);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"sequence not started: '{owner.Name}' is inactive");
            sequence.Stop();
            return sequence;
        }
        _running.Add(sequence);
        Step(sequence);
        return sequence;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner) s.Stop();
    }

    internal void StopAllOn(SceneObject o)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner.SceneObject == o) s.Stop();
    }

    internal void Clear()
    {
        foreach (var s in _running) s.Stop();
        _running.Clear();
    }

    /// <summary>Resumes the sequences whose wait is over; a sequence started meanwhile waits for its own wait.</summary>
    internal void Resume()
    {
        var clock = _runtime.Clock;
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning && s.IsDue(clock)) Step(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    private void Step(Sequence s)
    {
        try
        {
            s.Advance(_runtime.Clock);
        }
        catch (Exception e)
        {
            s.Stop();
            _runtime.ReportScriptError(s.Owner, "sequence", e);
        }
    }
}
