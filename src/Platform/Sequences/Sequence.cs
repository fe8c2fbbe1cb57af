using Purrline.Platform.Scene;

namespace Purrline.Platform.Sequences;

/// <summary>A running timed sequence: a C# iterator stepped by the world, owned by a component and ended with it.</summary>
public sealed class Sequence
{
    internal IEnumerator<Wait>? Routine;
    internal Wait Current;
    internal long WaitFrame;
    internal double WaitStart;

    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    /// <summary>False once the iterator has finished or the sequence was stopped.</summary>
    public bool IsRunning => Routine is not null;

    /// <summary>Ends the sequence; its next step never runs. Stopping a finished sequence does nothing.</summary>
    public void Stop()
    {
        if (Routine is null) return;
        var r = Routine;
        Routine = null;
        Owner.Sequences?.Remove(this);
        Owner.World.SequenceRunner.Stopped();
        r.Dispose();
    }
}

/// <summary>Steps every running sequence once per frame, in the order they were started.</summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = new();
    // A sequence has ended since the list was last compacted.
    private bool _anyStopped;
    // A sequence may be waiting for the end of the frame: set when one yields that wait, cleared by a pass that finds none.
    private bool _endOfFrameWaits;

    internal SequenceRunner(World world) => _world = world;

    public int Count => _running.Count;

    internal void Stopped() => _anyStopped = true;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var s = new Sequence(owner, routine);
        if (!owner.Owner.ActiveInHierarchy)
        {
            // Like a hidden panel: a sequence cannot start on an inactive object.
            _world.Log.Warning($"Sequence not started: '{owner.Owner.Name}' is inactive.");
            s.Routine = null;
            return s;
        }
        (owner.Sequences ??= new List<Sequence>(1)).Add(s);
        _running.Add(s);
        Advance(s);
        return s;
    }

    /// <summary>The sequence phase: resumes each sequence whose wait is over. Sequences started here wait for the next frame.</summary>
    internal void Step()
    {
        var paused = _world.IsScenePaused;
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var s = _running[i];
            if (s.Routine is null) continue;
            if (paused && _world.IsPaused(s.Owner.Owner))
            {
                Hold(s);
                continue;
            }
            if (s.Current.Kind == WaitKind.EndOfFrame) continue;
            if (IsOver(s)) Advance(s);
        }
        Compact();
    }

    internal void EndOfFrame()
    {
        // Most frames nothing waits for their end: the pass over every sequence is skipped then.
        if (_endOfFrameWaits)
        {
            _endOfFrameWaits = false;
            var paused = _world.IsScenePaused;
            var n = _running.Count;
            for (var i = 0; i < n; i++)
            {
                var s = _running[i];
                if (s.Routine is null || s.Current.Kind != WaitKind.EndOfFrame) continue;
                if (s.WaitFrame <= _world.Time.FrameCount && !(paused && _world.IsPaused(s.Owner.Owner))) Advance(s);
                // Still waiting (made this frame, or held by the pause): the next frame's pass looks again.
                else _endOfFrameWaits = true;
            }
        }
        Compact();
    }

    /// <summary>
    /// A sequence of the paused scene: its wait is pushed on by this step, so it ends as long after the pause as it
    /// had left before it. Frame waits and the others are simply not looked at until the pause ends.
    /// </summary>
    private void Hold(Sequence s)
    {
        var t = _world.Time;
        if (s.Current.Kind == WaitKind.Seconds) s.WaitStart += t.DeltaTime;
        else if (s.Current.Kind == WaitKind.RealSeconds) s.WaitStart += t.UnscaledDeltaTime;
        // Counted from the frame after the pause, as a wait yielded then would be.
        s.WaitFrame = t.FrameCount;
    }

    private bool IsOver(Sequence s)
    {
        var t = _world.Time;
        if (t.FrameCount <= s.WaitFrame) return false;
        const double epsilon = 1e-5;
        return s.Current.Kind switch
        {
            WaitKind.Frame => true,
            WaitKind.Seconds => t.TimeAsDouble - s.WaitStart >= s.Current.Duration - epsilon,
            WaitKind.RealSeconds => t.UnscaledTimeAsDouble - s.WaitStart >= s.Current.Duration - epsilon,
            WaitKind.Task => ((Task)s.Current.Target!).IsCompleted,
            WaitKind.Sequence => !((Sequence)s.Current.Target!).IsRunning,
            WaitKind.Until => ((Func<bool>)s.Current.Target!)(),
            _ => true,
        };
    }

    private void Advance(Sequence s)
    {
        var routine = s.Routine!;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            s.Stop();
            _world.ReportException(e, s.Owner);
            return;
        }
        if (s.Routine is null) return; // stopped from inside its own step
        if (!more)
        {
            s.Stop();
            return;
        }
        s.Current = routine.Current;
        if (s.Current.Kind == WaitKind.EndOfFrame) _endOfFrameWaits = true;
        s.WaitFrame = _world.Time.FrameCount;
        s.WaitStart = s.Current.Kind == WaitKind.RealSeconds ? _world.Time.UnscaledTimeAsDouble : _world.Time.TimeAsDouble;
    }

    private void Compact()
    {
        if (!_anyStopped) return;
        _anyStopped = false;
        var w = 0;
        for (var r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.Routine is not null) _running[w++] = s;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
