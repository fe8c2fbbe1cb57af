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
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly SpatialHash _hash = new();

    private TriggerVolume?[] _volumes = new TriggerVolume?[64];
    // Each volume's transform, kept beside it to save two hops through the object every step.
    private Transform?[] _transforms = new Transform?[64];
    private WorldShape[] _shapes = new WorldShape[64];
    private int _slotCount;
    private int _registered;
    private int[] _free = new int[16];
    private int _freeCount;
    private int[] _retiring = new int[16];
    private int _retiringCount;

    private int[] _participants = new int[64];
    private HashSet<long> _contacts = new(PairKeyComparer.Instance);
    private HashSet<long> _touching = new(PairKeyComparer.Instance);
    private ContactEvent[] _events = new ContactEvent[32];

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Off: no contact changes and no trigger calls.</summary>
    public bool AutoSimulation { get; set; } = true;

    /// <summary>Volumes taking part now (active objects).</summary>
    public int VolumeCount => _registered;

    /// <summary>Cell edge the broad phase picked in the last step (follows the typical volume size).</summary>
    public float CellSize => _hash.CellSize;

    // The volumes' own activation hooks do the registering.
    internal void OnObjectActivated(SceneObject o) { }
    internal void OnObjectDeactivated(SceneObject o) { }
    internal void OnObjectDestroyed(SceneObject o) { }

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
        var index = 0;
        var components = owner.Components;
        while (index < components.Count && components[index] != v) index++;
        _shapes[slot] = new WorldShape { Order = (owner.Id << 8) | (uint)Math.Min(index, 255), OwnerId = owner.Id };
        _registered++;
    }

    internal void Unregister(TriggerVolume v)
    {
        var slot = v.Slot;
        if (slot < 0 || _volumes[slot] != v) return;
        _volumes[slot] = null;
        _transforms[slot] = null;
        _shapes[slot].Participating = false;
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
            ref var s = ref Refresh(slot, v);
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

    internal void Step()
    {
        if (!AutoSimulation) return;

        var count = CollectParticipants();
        _touching.Clear();
        _hash.FindPairs(_shapes, _participants, count, _touching);

        var events = Diff();
        (_contacts, _touching) = (_touching, _contacts);
        _touching.Clear();

        // Every pair naming a retired slot is gone from both sets now, so the slots can be handed out again.
        // Slots freed by the calls below wait for the next step.
        for (var i = 0; i < _retiringCount; i++)
        {
            SpatialHash.Grow(ref _free, _freeCount + 1);
            _free[_freeCount++] = _retiring[i];
        }
        _retiringCount = 0;

        if (events == 0) return;
        SortEvents(_events, 0, events - 1);
        for (var i = 0; i < events; i++)
        {
            ref var e = ref _events[i];
            var a = e.A;
            var b = e.B;
            e.A = null!;
            e.B = null!;
            Deliver(a, e.SlotA, b, e.SlotB, e.Start);
        }
    }

    private int CollectParticipants()
    {
        var count = 0;
        SpatialHash.Grow(ref _participants, _slotCount);
        for (var slot = 0; slot < _slotCount; slot++)
        {
            var v = _volumes[slot];
            if (v is null) continue;
            ref var s = ref _shapes[slot];
            s.Participating = v.Enabled && v.IsTrigger;
            if (!s.Participating) continue;
            Refresh(slot, v);
            s.Moving = v.IsMoving;
            if (s.Valid) _participants[count++] = slot;
        }
        return count;
    }

    private ref WorldShape Refresh(int slot, TriggerVolume v)
    {
        ref var s = ref _shapes[slot];
        var t = _transforms[slot]!;
        var version = t.Version;
        if (!s.Cached || s.TransformVersion != version || s.ShapeVersion != v.ShapeVersion)
        {
            s.Build(v, t);
            s.TransformVersion = version;
            s.ShapeVersion = v.ShapeVersion;
            s.Cached = true;
        }
        return ref s;
    }

    /// <summary>Fills the event list with the pairs that stopped and started touching; returns how many.</summary>
    private int Diff()
    {
        var n = 0;
        foreach (var key in _contacts)
        {
            if (_touching.Contains(key)) continue;
            int a = (int)(key >> 32), b = (int)(uint)key;
            // A pair whose volume left or is disabled is dropped without a call.
            if (_volumes[a] is null || _volumes[b] is null || !_shapes[a].Participating || !_shapes[b].Participating) continue;
            Add(ref n, a, b, start: false);
        }
        foreach (var key in _touching)
        {
            if (_contacts.Contains(key)) continue;
            Add(ref n, (int)(key >> 32), (int)(uint)key, start: true);
        }
        return n;
    }

    private void Add(ref int n, int a, int b, bool start)
    {
        if (_shapes[b].Order < _shapes[a].Order) (a, b) = (b, a);
        SpatialHash.Grow(ref _events, n + 1);
        _events[n++] = new ContactEvent
        {
            A = _volumes[a]!, B = _volumes[b]!, SlotA = a, SlotB = b,
            OrderA = _shapes[a].Order, OrderB = _shapes[b].Order, Start = start,
        };
    }

    private void Deliver(TriggerVolume a, int slotA, TriggerVolume b, int slotB, bool start)
    {
        CallAll(a, slotA, b, slotB, start);
        CallAll(b, slotB, a, slotA, start);
    }

    /// <summary>Calls every component of <paramref name="self"/>'s object about <paramref name="other"/>, while both still take part.</summary>
    private void CallAll(TriggerVolume self, int selfSlot, TriggerVolume other, int otherSlot, bool start)
    {
        var components = self.Owner.Components;
        var n = components.Count;
        for (var i = 0; i < n && i < components.Count; i++)
        {
            if (self.Slot != selfSlot || other.Slot != otherSlot) return;
            var c = components[i];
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
    /// A long's own hash folds its halves together, so the keys of pairs of nearby slots would share a handful of
    /// hash codes; a multiplicative mix spreads them.
    /// </summary>
    private sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15ul) >> 32);
    }

    private struct ContactEvent
    {
        public TriggerVolume A, B;
        public int SlotA, SlotB;
        public long OrderA, OrderB;
        public bool Start;
    }

    /// <summary>Stops before starts, then by the first volume's creation order, then the second's.</summary>
    private static bool Before(in ContactEvent x, in ContactEvent y)
    {
        if (x.Start != y.Start) return !x.Start;
        return x.OrderA != y.OrderA ? x.OrderA < y.OrderA : x.OrderB < y.OrderB;
    }

    // A plain quicksort: the library sorts box a struct comparer or make a delegate, which would allocate every step.
    private static void SortEvents(ContactEvent[] a, int lo, int hi)
    {
        while (hi - lo > 16)
        {
            var mid = lo + (hi - lo) / 2;
            if (Before(a[mid], a[lo])) (a[mid], a[lo]) = (a[lo], a[mid]);
            if (Before(a[hi], a[lo])) (a[hi], a[lo]) = (a[lo], a[hi]);
            if (Before(a[hi], a[mid])) (a[hi], a[mid]) = (a[mid], a[hi]);
            var pivot = a[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Before(a[i], pivot)) i++;
                while (Before(pivot, a[j])) j--;
                if (i <= j)
                {
                    (a[i], a[j]) = (a[j], a[i]);
                    i++;
                    j--;
                }
            }
            // Recurse into the smaller side, loop on the larger, so the depth stays logarithmic.
            if (j - lo < hi - i)
            {
                SortEvents(a, lo, j);
                lo = i;
            }
            else
            {
                SortEvents(a, i, hi);
                hi = j;
            }
        }
        for (var i = lo + 1; i <= hi; i++)
        {
            var item = a[i];
            var j = i - 1;
            while (j >= lo && Before(item, a[j]))
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = item;
        }
    }
}
