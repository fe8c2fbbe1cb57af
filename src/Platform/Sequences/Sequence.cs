using Purrline.Platform.Scene;

namespace Purrline.Platform.Sequences;

/// <summary>A running timed sequence: a C# iterator stepped by the world, owned by a component and ended with it.</summary>
public sealed class Sequence
{
    internal IEnumerator<Wait>? Routine;
    internal Wait Current;
    // Where the runner keeps it, in its list and in its array of waits; moved when the list is compacted.
    internal int Slot;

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
        Owner.World.SequenceRunner.Stopped(this);
        r.Dispose();
    }
}

/// <summary>Steps every running sequence once per frame, in the order they were started.</summary>
public sealed class SequenceRunner
{
    // Waits of a second are over this much early, so a whole number of 1/60 s steps ends them despite rounding.
    private const double Epsilon = 1e-5;

    /// <summary>
    /// What the step needs to tell whether a sequence's wait may be over. Kept in an array beside the list, in the
    /// same order, so a step of thousands of waiting sequences reads one small block instead of every sequence object
    /// spread over the heap; the object is read only for a sequence that may be due.
    /// </summary>
    private struct Due
    {
        // For the waits of seconds: the clock the wait counts in, when it was yielded (pushed on by a pause).
        public double Start;
        // The frame it was yielded in (or the last frame a pause held it); every wait but the end of the frame outlasts it.
        public long Frame;
        public float Duration;
        public WaitKind Kind;
        // Stopped or finished: left for the next compaction.
        public bool Ended;
    }

    private readonly World _world;
    private readonly List<Sequence> _running = new();
    // The waits of _running, index for index; as long as the list's capacity, so it grows only when the list does.
    private Due[] _due = [];
    // A sequence has ended since the list was last compacted.
    private bool _anyStopped;
    // A sequence may be waiting for the end of the frame: set when one yields that wait, cleared by a pass that finds none.
    private bool _endOfFrameWaits;

    internal SequenceRunner(World world) => _world = world;

    public int Count => _running.Count;

    internal void Stopped(Sequence s)
    {
        _due[s.Slot].Ended = true;
        _anyStopped = true;
    }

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
        s.Slot = _running.Count;
        _running.Add(s);
        if (_due.Length < _running.Capacity) Array.Resize(ref _due, _running.Capacity);
        // A slot freed by a compaction may still hold an ended sequence's wait.
        _due[s.Slot] = default;
        Advance(s.Slot);
        return s;
    }

    /// <summary>The sequence phase: resumes each sequence whose wait is over. Sequences started here wait for the next frame.</summary>
    internal void Step()
    {
        var paused = _world.IsScenePaused;
        var t = _world.Time;
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            // A copy, not a reference: a sequence resumed here may start another and so move the array.
            var due = _due[i];
            if (due.Ended) continue;
            if (paused && _world.IsPaused(_running[i].Owner.Owner))
            {
                Hold(i);
                continue;
            }
            if (due.Kind == WaitKind.EndOfFrame || t.FrameCount <= due.Frame) continue;
            var over = due.Kind switch
            {
                WaitKind.Frame => true,
                WaitKind.Seconds => t.TimeAsDouble - due.Start >= due.Duration - Epsilon,
                WaitKind.RealSeconds => t.UnscaledTimeAsDouble - due.Start >= due.Duration - Epsilon,
                _ => IsOver(_running[i]),
            };
            if (over) Advance(i);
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
                var due = _due[i];
                if (due.Ended || due.Kind != WaitKind.EndOfFrame) continue;
                if (due.Frame <= _world.Time.FrameCount && !(paused && _world.IsPaused(_running[i].Owner.Owner))) Advance(i);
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
    private void Hold(int i)
    {
        var t = _world.Time;
        ref var due = ref _due[i];
        if (due.Kind == WaitKind.Seconds) due.Start += t.DeltaTime;
        else if (due.Kind == WaitKind.RealSeconds) due.Start += t.UnscaledDeltaTime;
        // Counted from the frame after the pause, as a wait yielded then would be.
        due.Frame = t.FrameCount;
    }

    // The waits on something outside the runner, past their first frame.
    private static bool IsOver(Sequence s) => s.Current.Kind switch
    {
        WaitKind.Task => ((Task)s.Current.Target!).IsCompleted,
        WaitKind.Sequence => !((Sequence)s.Current.Target!).IsRunning,
        WaitKind.Until => ((Func<bool>)s.Current.Target!)(),
        _ => true,
    };

    private void Advance(int i)
    {
        var s = _running[i];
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
        // Taken after the step: sequences it started may have moved the array.
        ref var due = ref _due[i];
        due.Kind = s.Current.Kind;
        due.Duration = s.Current.Duration;
        if (due.Kind == WaitKind.EndOfFrame) _endOfFrameWaits = true;
        due.Frame = _world.Time.FrameCount;
        due.Start = due.Kind == WaitKind.RealSeconds ? _world.Time.UnscaledTimeAsDouble : _world.Time.TimeAsDouble;
    }

    private void Compact()
    {
        if (!_anyStopped) return;
        _anyStopped = false;
        // Read from the array; only the sequences that move down are touched.
        var w = 0;
        for (var r = 0; r < _running.Count; r++)
        {
            if (_due[r].Ended) continue;
            if (w != r)
            {
                var s = _running[r];
                s.Slot = w;
                _running[w] = s;
                _due[w] = _due[r];
            }
            w++;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
