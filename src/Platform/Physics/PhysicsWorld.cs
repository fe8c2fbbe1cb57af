using System.Numerics;
using Purrline.Platform.Scene;

namespace Purrline.Platform.Physics;

/// <summary>
/// Trigger volumes and their contacts. Once per engine step (after tweens, before the end of the frame) it works
/// out which volumes touch, compares that with the previous step and calls the components of both objects for
/// every pair that started or stopped touching: all stops first, then all starts, each in volume creation order.
/// <para>A volume that leaves (its object deactivated or destroyed, or the component disabled) loses its contacts
/// silently. That holds in the middle of the call pass too: a volume deactivated by one call gets no further calls,
/// and nobody is told about it.</para>
/// <para>A slot freed by a leaving volume is reused only after the next step has dropped its old contacts, so a
/// pair key never refers to a newcomer.</para>
/// <para>Still volumes (track pieces: most of a level) sit in a grid of their own, sorted once and again only when one
/// of them comes, goes, is enabled or disabled, changes a setting or its transform changes; each step sorts the moving
/// ones alone and has them look up the still ones they reach. A long train then costs a step what its wagons cost, not
/// what the whole level does.</para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly SpatialHash _hash = new();
    private readonly SpatialHash _still = new();

    private TriggerVolume?[] _volumes = new TriggerVolume?[64];
    // Each volume's transform, kept beside it to save two hops through the object every step.
    private Transform?[] _transforms = new Transform?[64];
    private WorldShape[] _shapes = new WorldShape[64];
    private int _slotCount;
    // Volumes on live objects, active or not: what the arrays are sized for.
    private int _existing;
    private int _registered;
    private int[] _free = new int[16];
    private int _freeCount;
    private int[] _retiring = new int[16];
    private int _retiringCount;

    // The slots of the moving and of the still volumes, in slot order; made again after any volume comes, goes or
    // changes its moving flag.
    private int[] _movingSlots = new int[64];
    private int _movingCount;
    private int[] _stillSlots = new int[64];
    private int _stillCount;
    private bool _slotListsStale;
    // The still grid no longer matches its volumes (one came, went, or changed).
    private bool _stillStale;
    // A transform at or above a still volume changed since the still grid was sorted: each still volume's transform
    // and those above it count the still volumes they carry, and tell this world when they change, so no step has
    // to read thousands of track points' transforms to find that none of them moved.
    private bool _stillMoved;
    // Which moving spheres share the world matrix of a volume on their parent must be found again (see WorldShape.Carrier).
    private bool _carriersStale = true;
    // Volumes on live objects by kind, for what each grid is sized for.
    private int _existingMoving;
    private int _existingStill;

    private PairSet _contacts = new();
    private PairSet _touching = new();
    private ContactEvent[] _events = new ContactEvent[32];

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Off: no contact changes and no trigger calls.</summary>
    public bool AutoSimulation { get; set; } = true;

    /// <summary>Volumes taking part now (active objects).</summary>
    public int VolumeCount => _registered;

    /// <summary>Pairs of volumes touching after the last step.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Pairs that started or stopped touching in the last step: the trigger calls it made, two a pair.</summary>
    public int EventCount { get; private set; }

    /// <summary>Cell edge the broad phase picked in the last step (follows the typical volume size).</summary>
    public float CellSize => _hash.CellSize;

    // The volumes' own activation hooks do the registering.
    internal void OnObjectActivated(SceneObject o) { }
    internal void OnObjectDeactivated(SceneObject o) { }
    internal void OnObjectDestroyed(SceneObject o)
    {
        var cs = o.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not TriggerVolume v) continue;
            _existing--;
            if (v.CountedMoving) _existingMoving--;
            else _existingStill--;
        }
    }

    /// <summary>
    /// A volume was added to an object, active or not. The arrays are grown for every volume that exists now, so
    /// volumes that come and go during play (junction arrows shown and hidden) never grow them in the middle of it:
    /// growing falls in the frames that make things.
    /// </summary>
    internal void OnVolumeAdded(TriggerVolume v)
    {
        _existing++;
        v.CountedAdded = true;
        v.CountedMoving = v.IsMoving;
        if (v.CountedMoving) _existingMoving++;
        else _existingStill++;
        Reserve(_existing);
    }

    /// <summary>A volume of a live object became moving or still: the grid it goes to is sized for it now.</summary>
    internal void MovingChanged(TriggerVolume v)
    {
        if (v.CountedMoving == v.IsMoving || v.Owner.IsDestroyed) return;
        v.CountedMoving = v.IsMoving;
        _existingMoving += v.CountedMoving ? 1 : -1;
        _existingStill += v.CountedMoving ? -1 : 1;
        Reserve(_existing);
    }

    internal void Register(TriggerVolume v)
    {
        if (v.Slot >= 0) return;
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            slot = _slotCount++;
            if (slot >= _volumes.Length)
            {
                Array.Resize(ref _volumes, _volumes.Length * 2);
                Array.Resize(ref _transforms, _transforms.Length * 2);
                Array.Resize(ref _shapes, _shapes.Length * 2);
            }
        }
        _volumes[slot] = v;
        _transforms[slot] = v.Transform;
        v.Slot = slot;
        var owner = v.Owner;
        var index = -1;
        var sharesObject = false;
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] == v) index = i;
            else if (components[i] is TriggerVolume other && other.Slot >= 0 && _volumes[other.Slot] == other)
            {
                // Both are marked, so the broad phase knows to compare owners for this pair and for no other.
                _shapes[other.Slot].SharesObject = true;
                sharesObject = true;
            }
        }
        if (index < 0) index = components.Count;
        _shapes[slot] = new WorldShape
        {
            Order = (owner.Id << 8) | (uint)Math.Min(index, 255), OwnerId = owner.Id, SharesObject = sharesObject,
        };
        _shapes[slot].TakeSettings(v);
        Watch(slot);
        _registered++;
        Reserve(_registered);
        _slotListsStale = true;
        if (!v.IsMoving) _stillStale = true;
    }

    /// <summary>Room for a step of <paramref name="volumes"/> volumes, and a little over.</summary>
    private void Reserve(int volumes)
    {
        var room = volumes + 16;
        if (room > _volumes.Length)
        {
            var size = _volumes.Length;
            while (size < room) size *= 2;
            Array.Resize(ref _volumes, size);
            Array.Resize(ref _transforms, size);
            Array.Resize(ref _shapes, size);
        }
        var slots = Math.Max(room, _slotCount);
        _hash.Reserve(_existingMoving + 16, slots);
        _still.Reserve(_existingStill + 16, slots);
        SpatialHash.Grow(ref _movingSlots, slots);
        SpatialHash.Grow(ref _stillSlots, slots);
        // Room for a pair per volume: a long train has fewer (each car touches its leader and now and then a track
        // point), and the tables are cleared and probed every step, so twice that would only spread them over more of
        // the processor's cache. A scene with more pairs grows them once, in the step that first finds them.
        _contacts.Reserve(room);
        _touching.Reserve(room);
        SpatialHash.Grow(ref _events, 2 * room);
        SpatialHash.Grow(ref _retiring, room);
        SpatialHash.Grow(ref _free, room);
    }

    /// <summary>A registered volume's settings changed: its copy is taken again and its world shape rebuilt when next read.</summary>
    internal void SettingsChanged(TriggerVolume v)
    {
        var slot = v.Slot;
        if (slot < 0 || _volumes[slot] != v) return;
        ref var s = ref _shapes[slot];
        // Both grids hear of it: a still volume's grid is sorted again, and one that turned moving or still changes grid.
        if (!s.LocalMoving || !v.IsMoving) _stillStale = true;
        if (s.LocalMoving != v.IsMoving) _slotListsStale = true;
        s.TakeSettings(v);
        s.Cached = false;
        Watch(slot);
        _carriersStale = true;
    }

    /// <summary>A transform whose volume shares its parent's world matrix changed its own values, or its parent.</summary>
    internal void CarriedTransformChanged() => _carriersStale = true;

    /// <summary>A transform carrying a still volume changed (see <see cref="Transform.StillVolumes"/>).</summary>
    internal void StillTransformChanged() => _stillMoved = true;

    /// <summary>
    /// Makes the slot's transform and those above it count its volume while it is a still one taking part in the world,
    /// and no longer once it leaves or turns moving.
    /// </summary>
    private void Watch(int slot, bool leaving = false)
    {
        ref var s = ref _shapes[slot];
        var watch = !leaving && !s.LocalMoving;
        if (watch == s.Watched) return;
        s.Watched = watch;
        var step = watch ? 1 : -1;
        for (var t = _transforms[slot]; t is not null; t = t.Parent) t.StillVolumes += step;
        // A volume that starts being watched may have moved while it was not.
        _stillMoved = true;
    }

    internal void Unregister(TriggerVolume v)
    {
        var slot = v.Slot;
        if (slot < 0 || _volumes[slot] != v) return;
        Watch(slot, leaving: true);
        if (_shapes[slot].Carrier != 0) _transforms[slot]!.CarriedShape = false;
        _shapes[slot].Carrier = 0;
        _volumes[slot] = null;
        _transforms[slot] = null;
        _shapes[slot].Participating = false;
        if (!_shapes[slot].LocalMoving) _stillStale = true;
        _slotListsStale = true;
        v.Slot = -1;
        _registered--;
        SpatialHash.Grow(ref _retiring, _retiringCount + 1);
        _retiring[_retiringCount++] = slot;
    }

    /// <summary>Whether the two volumes touched in the last physics step (and both still take part).</summary>
    public bool AreTouching(TriggerVolume a, TriggerVolume b)
    {
        if (a.Slot < 0 || b.Slot < 0 || a.Slot == b.Slot) return false;
        return _shapes[a.Slot].Participating && _shapes[b.Slot].Participating && _contacts.Contains(SpatialHash.Key(a.Slot, b.Slot));
    }

    /// <summary>Nearest volume (trigger or plain collider) the ray enters within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Rendering.Ray ray, out RaycastHit hit, float maxDistance = 1000f)
    {
        hit = default;
        var lengthSquared = ray.Direction.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared)) return false;
        var dir = ray.Direction / MathF.Sqrt(lengthSquared);
        var best = -1;
        var bestDistance = maxDistance;
        for (var slot = 0; slot < _slotCount; slot++)
        {
            var v = _volumes[slot];
            if (v is null || !v.Enabled) continue;
            ref var s = ref Refresh(slot);
            if (!s.RayEnter(ray.Origin, dir, out var d) || d > bestDistance) continue;
            if (d == bestDistance && best >= 0 && _shapes[best].Order < s.Order) continue;
            best = slot;
            bestDistance = d;
        }
        if (best < 0) return false;
        hit = new RaycastHit(_volumes[best]!, ray.Origin + dir * bestDistance, bestDistance);
        return true;
    }

    /// <summary>Where the ray meets the horizontal plane y = <paramref name="height"/> (the editor's ground).</summary>
    public static bool RaycastGround(Rendering.Ray ray, float height, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        var t = (height - ray.Origin.Y) / ray.Direction.Y;
        if (t < 0) return false;
        point = ray.GetPoint(t);
        return true;
    }

    internal void Step(StepPhases? phases = null)
    {
        EventCount = 0;
        if (!AutoSimulation) return;

        CollectParticipants();
        phases?.End(StepPhase.MovingVolumes);
        _touching.Clear(expected: _contacts.Count, slots: _slotCount);
        _hash.FindPairs(_shapes, _touching);
        phases?.End(StepPhase.MovingGrid);
        // The still grid's cells are kept at least half the moving grid's, so a moving volume looks up a few of them.
        if (_stillStale || _hash.CellSize > 2f * _still.CellSize || _stillMoved) CollectStill();
        phases?.End(StepPhase.StillGrid);
        _hash.FindPairsWith(_still, _shapes, _touching);
        phases?.End(StepPhase.StillLookups);

        var events = Diff();
        EventCount = events;
        (_contacts, _touching) = (_touching, _contacts);

        // Every pair naming a retired slot is gone from both sets now, so the slots can be handed out again.
        // Slots freed by the calls below wait for the next step.
        for (var i = 0; i < _retiringCount; i++)
        {
            SpatialHash.Grow(ref _free, _freeCount + 1);
            _free[_freeCount++] = _retiring[i];
        }
        _retiringCount = 0;

        if (events > 0) Array.Sort(_events, 0, events);
        phases?.End(StepPhase.Contacts);
        if (events == 0) return;
        for (var i = 0; i < events; i++)
        {
            ref var e = ref _events[i];
            // A slot left empty by an earlier call means its volume has left: it gets no more calls, and nobody
            // hears about it. Slots freed during this pass are not handed out again until the next step.
            var a = _volumes[e.SlotA];
            var b = _volumes[e.SlotB];
            if (a is null || b is null) continue;
            Deliver(a, e.SlotA, b, e.SlotB, e.Start);
        }
    }

    /// <summary>Refreshes the moving volumes' world shapes and hands those taking part to the broad phase, in slot order.</summary>
    private void CollectParticipants()
    {
        if (_slotListsStale) SortSlots();
        if (_carriersStale) FindCarriers();
        // Reads the shapes and the transforms only: the volumes' settings are copied into the shapes as they change.
        var transforms = _transforms;
        var shapes = _shapes;
        _hash.Begin(_slotCount);
        var moving = _movingSlots;
        for (var i = 0; i < _movingCount; i++)
        {
            var slot = moving[i];
            ref var s = ref shapes[slot];
            s.Participating = s.Takes;
            if (!s.Participating) continue;
            // A sensor sitting on its wagon shares the wagon's world matrix, worked out just before: its own
            // transform, one more object for each wagon of a long train, is not read.
            if (s.Carrier != 0 && shapes[s.Carrier - 1].Participating) FromCarrier(ref s, s.Carrier - 1);
            else Refresh(ref s, transforms[slot]!);
            s.Moving = true;
            if (s.Valid) _hash.Add(slot, s);
        }
    }

    private void CollectStill()
    {
        _stillStale = false;
        _stillMoved = false;
        var transforms = _transforms;
        var shapes = _shapes;
        _still.Begin(_slotCount);
        var still = _stillSlots;
        for (var i = 0; i < _stillCount; i++)
        {
            var slot = still[i];
            ref var s = ref shapes[slot];
            s.Participating = s.Takes;
            if (!s.Participating) continue;
            Refresh(ref s, transforms[slot]!);
            s.Moving = false;
            if (s.Valid) _still.Add(slot, s);
        }
        _still.Build(minimumCell: _hash.CellSize);
    }

    private void FromCarrier(ref WorldShape s, int carrier)
    {
        // The carrier's version stands for this one's: this transform's own values do not change while it carries.
        var version = _shapes[carrier].TransformVersion;
        if (s.Cached && s.TransformVersion == version) return;
        s.Build(_transforms[carrier]!);
        s.TransformVersion = version;
        s.Cached = true;
    }

    /// <summary>
    /// Finds the moving spheres that sit exactly on their parent right after a moving volume of that parent in the
    /// moving list (a wagon's track sensor after the wagon): those share its world matrix. Only spheres: a box reads
    /// its transform's turn as well, which a child works out afresh.
    /// </summary>
    private void FindCarriers()
    {
        _carriersStale = false;
        var moving = _movingSlots;
        for (var i = 0; i < _movingCount; i++)
        {
            var slot = moving[i];
            _shapes[slot].Carrier = 0;
            _transforms[slot]!.CarriedShape = false;
        }
        for (var i = 1; i < _movingCount; i++)
        {
            var slot = moving[i];
            var before = moving[i - 1];
            var t = _transforms[slot]!;
            ref var s = ref _shapes[slot];
            if (s.LocalKind != VolumeShape.Sphere || t.Parent is not { } parent || _transforms[before] != parent || !t.IsIdentityLocal) continue;
            s.Carrier = before + 1;
            s.Cached = false;
            t.CarriedShape = true;
        }
    }

    /// <summary>Lists the registered slots again, moving and still apart, in slot order.</summary>
    private void SortSlots()
    {
        _slotListsStale = false;
        _carriersStale = true;
        _movingCount = 0;
        _stillCount = 0;
        SpatialHash.Grow(ref _movingSlots, _slotCount);
        SpatialHash.Grow(ref _stillSlots, _slotCount);
        for (var slot = 0; slot < _slotCount; slot++)
        {
            if (_transforms[slot] is null) continue;
            if (_shapes[slot].LocalMoving) _movingSlots[_movingCount++] = slot;
            else _stillSlots[_stillCount++] = slot;
        }
    }

    private ref WorldShape Refresh(int slot)
    {
        ref var s = ref _shapes[slot];
        Refresh(ref s, _transforms[slot]!);
        return ref s;
    }

    private static void Refresh(ref WorldShape s, Transform t)
    {
        // Also brings the transform's world values up to date, which the build then reads.
        var version = t.Refreshed();
        if (s.Cached && s.TransformVersion == version) return;
        s.Build(t);
        s.TransformVersion = version;
        s.Cached = true;
    }

    /// <summary>Fills the event list with the pairs that stopped and started touching; returns how many.</summary>
    private int Diff()
    {
        var n = 0;
        // In the order of the tables' places, not the order the pairs were found: the events are sorted afterwards.
        foreach (var key in _contacts.Places)
        {
            if (key == 0 || _touching.Contains(key)) continue;
            int a = (int)(key >> 32), b = (int)(uint)key;
            // A pair whose volume left or is disabled is dropped without a call.
            if (_volumes[a] is null || _volumes[b] is null || !_shapes[a].Participating || !_shapes[b].Participating) continue;
            Add(ref n, a, b, start: false);
        }
        foreach (var key in _touching.Places)
        {
            if (key == 0 || _contacts.Contains(key)) continue;
            Add(ref n, (int)(key >> 32), (int)(uint)key, start: true);
        }
        return n;
    }

    private void Add(ref int n, int a, int b, bool start)
    {
        if (_shapes[b].Order < _shapes[a].Order) (a, b) = (b, a);
        SpatialHash.Grow(ref _events, n + 1);
        _events[n++] = new ContactEvent { SlotA = a, SlotB = b, OrderA = _shapes[a].Order, OrderB = _shapes[b].Order, Start = start };
    }

    private void Deliver(TriggerVolume a, int slotA, TriggerVolume b, int slotB, bool start)
    {
        CallAll(a, slotA, b, slotB, start);
        CallAll(b, slotB, a, slotA, start);
    }

    /// <summary>Calls the components of <paramref name="self"/>'s object about <paramref name="other"/>, while both still take part.</summary>
    private void CallAll(TriggerVolume self, int selfSlot, TriggerVolume other, int otherSlot, bool start)
    {
        // The components with trigger calls of their own, as they stood when the call began (one added by a call
        // hears of the next contacts); the others would do nothing, and a long train's step makes thousands of calls.
        var listeners = self.Listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            if (self.Slot != selfSlot || other.Slot != otherSlot) return;
            var c = listeners[i];
            if (c.LifecycleState is not (ComponentState.Created or ComponentState.Started)) continue;
            try
            {
                if (start) c.CallTriggerStart(other);
                else c.CallTriggerStop(other);
            }
            catch (Exception e) when (!_world.RethrowExceptions)
            {
                _world.ReportException(e, c);
            }
        }
    }

    /// <summary>
    /// A pair that started or stopped touching, ordered stops first, then by the first volume's creation order,
    /// then the second's. No references, so sorting moves plain data; and as the type orders itself, the library
    /// sort needs no comparer object and allocates nothing.
    /// </summary>
    private struct ContactEvent : IComparable<ContactEvent>
    {
        public int SlotA, SlotB;
        public long OrderA, OrderB;
        public bool Start;

        public readonly int CompareTo(ContactEvent other)
        {
            if (Start != other.Start) return Start ? 1 : -1;
            return OrderA != other.OrderA ? OrderA.CompareTo(other.OrderA) : OrderB.CompareTo(other.OrderB);
        }
    }
}
