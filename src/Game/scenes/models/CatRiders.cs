namespace Purrline.Game.Scenes.Models;

/// <summary>
/// Steps the cats riding a train, on the train head: each rider's motion (<see cref="CatMotion"/>) is kept here, side
/// by side in one array, and worked out in one pass in this component's step, instead of each cat stepping itself.
/// A long train then walks one compact block instead of thousands of scattered components. A cat takes its seat in
/// its first frame (or when it comes back active) and leaves it when it goes inactive or is destroyed; the order the
/// riders are stepped in changes nothing, as each moves only its own joints.
/// </summary>
public sealed class CatRiders : Component
{
    private CatMotion.Motion[] _seats = new CatMotion.Motion[8];
    private CatMotion?[] _riders = new CatMotion?[8];
    // Each rider's enabled flag beside its motion, so the step reads no rider object.
    private bool[] _enabled = new bool[8];
    // Set by a rider's animator at each change, cleared when the rider has read it: the step reads no animator that
    // has not changed.
    private bool[] _changed = new bool[8];
    private int _count;
    // Riders on their way to a seat (made, not yet in their first frame): their seats are made with them.
    private int _booked;

    /// <summary>Riders stepped here now.</summary>
    public int Count => _count;

    /// <summary>Whether cats are seated now: while the train head is active (otherwise each steps itself).</summary>
    internal bool Seating => LifecycleState == ComponentState.Started && Enabled && Owner.ActiveInHierarchy;

    /// <summary>
    /// A rider was made and takes its seat in its first frame: the room for it is made now, in the frame that makes
    /// things, so that frame, not a later one of steady play, is the one that allocates.
    /// </summary>
    internal void Book()
    {
        _booked++;
        Reserve(_count + _booked);
    }

    /// <summary>A booked rider took its seat or is gone without one.</summary>
    internal void Unbook() => _booked = Math.Max(0, _booked - 1);

    private void Reserve(int needed)
    {
        if (needed <= _seats.Length) return;
        var size = _seats.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref _seats, size);
        Array.Resize(ref _riders, size);
        Array.Resize(ref _enabled, size);
        Array.Resize(ref _changed, size);
        for (var i = 0; i < _count; i++) _seats[i].ReportChangesTo(_changed, i);
    }

    internal int Seat(CatMotion rider, in CatMotion.Motion motion)
    {
        Reserve(_count + 1);
        _seats[_count] = motion;
        _riders[_count] = rider;
        _enabled[_count] = rider.Enabled;
        _changed[_count] = true;
        _seats[_count].ReportChangesTo(_changed, _count);
        return _count++;
    }

    internal ref CatMotion.Motion Seat(int seat) => ref _seats[seat];

    internal void SetEnabled(int seat, bool enabled) => _enabled[seat] = enabled;

    /// <summary>Gives the rider's motion back; the last rider moves into the freed seat.</summary>
    internal CatMotion.Motion Unseat(int seat)
    {
        var motion = _seats[seat];
        motion.ReportChangesTo(null, 0);
        var last = --_count;
        if (seat != last)
        {
            _seats[seat] = _seats[last];
            _riders[seat] = _riders[last];
            _enabled[seat] = _enabled[last];
            _changed[seat] = _changed[last];
            _seats[seat].ReportChangesTo(_changed, seat);
            _riders[seat]!.Reseated(seat);
        }
        _seats[last] = default;
        _riders[last] = null;
        _enabled[last] = false;
        _changed[last] = false;
        return motion;
    }

    protected override void OnStep()
    {
        var dt = World.Time.DeltaTime;
        var seats = _seats;
        var enabled = _enabled;
        var changed = _changed;
        for (var i = 0; i < _count; i++)
            if (enabled[i]) seats[i].Step(dt, ref changed[i]);
    }

    // Gone inactive, the head no longer steps: every rider steps itself again, where it left off.
    protected override void OnDeactivated()
    {
        while (_count > 0) _riders[_count - 1]!.Dismount();
    }
}
