using Purrline.Platform.Animation;

namespace Purrline.Game.Scenes.Models;

/// <summary>
/// Moves a cat built by <see cref="CatModels"/> from its animator's parameters, every frame:
/// the bool "walk" (a bouncy walk cycle), the float "offset" (0 to 1, shifts the idle breathing and tail sway so
/// neighbouring cats idle out of step) and the triggers "0" to "4" (a head tilt, a tail flick, a hop, a stretch, a
/// happy spin). A trigger is taken only when no action is playing, so one set during an action plays right after it.
/// <para>Every pose is rest pose plus offsets computed from a few floats: nothing accumulates, so the cat is back at
/// rest exactly when an action ends, and nothing is allocated per frame. The same motion moves a cat built as a tree
/// of objects and one drawn from instanced parts (its joints are then bones).</para>
/// </summary>
public sealed class CatMotion : Component
{
    /// <summary>How long each idle action lasts, in seconds.</summary>
    public const float ActionSeconds = 0.6f;
    public const int ActionCount = 5;
    /// <summary>Seconds to ease in and out of the walk cycle.</summary>
    public const float WalkBlendSeconds = 0.15f;

    private const float Deg = MathF.PI / 180f;
    private const float Tau = MathF.PI * 2f;
    private const float WalkStepsPerSecond = 2.6f;
    private static readonly string[] TriggerNames = ["0", "1", "2", "3", "4"];
    /// <summary>How much each tail segment's sway lags the base: cos(0.7 per segment).</summary>
    private static readonly float[] TailLag = [1f, MathF.Cos(0.7f), MathF.Cos(1.4f)];

    // Set by the builder before the creation call: the objects of a tree-built cat, or the bones of an instanced one.
    internal Joint Pose;
    internal Joint Body;
    internal Joint Head;
    internal Joint[] Tail = [];
    internal Joint[] Paws = [];

    // What the motion keeps from frame to frame, in one block: here while the cat steps itself, in its train's
    // CatRiders while it rides one (see Ride).
    private Motion _own;
    private CatRiders? _riders;
    private int _seat = -1;
    // Room is kept for this rider until it first sits.
    private bool _booked;

    /// <summary>The action playing now (0 to 4), or -1 at rest.</summary>
    public int CurrentAction => Current.CurrentAction;

    /// <summary>0 standing to 1 in full stride; follows "walk" over <see cref="WalkBlendSeconds"/>.</summary>
    public float WalkBlend => Current.WalkBlend;

    private ref Motion Current => ref _seat >= 0 ? ref _riders!.Seat(_seat) : ref _own;

    protected override void OnCreated()
    {
        if (Paws.Length > Motion.MaxPaws) throw new ArgumentException($"A cat has at most {Motion.MaxPaws} paws, not {Paws.Length}.", nameof(Paws));
        _own = new Motion(GetComponent<Animator>(), Pose, Body, Head, Tail, Paws);
    }

    /// <summary>
    /// The cat rides a train: from its first frame on, <paramref name="riders"/> steps it with the train's other cats,
    /// from one compact block for all of them, and the world's per-step loop leaves it out. Its motion is the same.
    /// </summary>
    internal void Ride(CatRiders riders)
    {
        if (_riders is not null) return;
        _riders = riders;
        _booked = true;
        riders.Book();
        if (LifecycleState == ComponentState.Started && Owner.ActiveInHierarchy) TakeSeat();
    }

    protected override void OnStart()
    {
        if (_riders is not null) TakeSeat();
    }

    protected override void OnActivated()
    {
        if (_riders is not null && LifecycleState == ComponentState.Started) TakeSeat();
    }

    protected override void OnDeactivated() => LeaveSeat();

    protected override void OnDestroyed()
    {
        LeaveSeat();
        Unbook();
    }

    private void TakeSeat()
    {
        if (_seat >= 0 || _riders is null || !_riders.Seating) return;
        _seat = _riders.Seat(this, _own);
        Unbook();
        StepsItself = false;
    }

    private void Unbook()
    {
        if (!_booked) return;
        _booked = false;
        _riders!.Unbook();
    }

    private void LeaveSeat()
    {
        if (_seat < 0) return;
        _own = _riders!.Unseat(_seat);
        _seat = -1;
    }

    protected override void OnEnabledChanged()
    {
        if (_seat >= 0) _riders!.SetEnabled(_seat, Enabled);
    }

    /// <summary>The riders' block moved this cat's motion to another place (a cat before it left).</summary>
    internal void Reseated(int seat) => _seat = seat;

    /// <summary>The riders no longer step this cat (they went inactive): it steps itself again, where it left off.</summary>
    internal void Dismount()
    {
        LeaveSeat();
        StepsItself = true;
    }

    protected override void OnStep() => _own.Step(World.Time.DeltaTime);

    /// <summary>
    /// One cat's motion: its joints, their rest pose, and the clocks and blends the pose is worked out from. A plain
    /// value, so a train's riders keep theirs side by side in one array.
    /// </summary>
    internal struct Motion
    {
        public const int MaxTail = Rig.MaxTail;
        public const int MaxPaws = Rig.MaxPaws;

        // What moves and its rest pose, shared by the instanced cats of one model; the bones' owner is this cat's own.
        private readonly Rig _rig;
        private readonly PartsRenderer? _parts;
        private readonly Animator? _animator;
        private int _seenVersion;
        private bool _walking;
        private float _offset;
        private float _idleTime, _walkPhase, _walkBlend, _actionTime;

        public int CurrentAction { get; private set; }
        public readonly float WalkBlend => _walkBlend;

        public Motion(Animator? animator, Joint pose, Joint body, Joint head, Joint[] tail, Joint[] paws)
        {
            _animator = animator;
            _seenVersion = -1;
            CurrentAction = -1;
            (_rig, _parts) = Rig.For(pose, body, head, tail, paws);
        }

        // The tail base's raise stays the same while the cat walks on: its turn is kept rather than worked out each frame.
        private float _pitchDegrees;
        private Quaternion _pitchTurn;

        private Quaternion TailPitch(float degrees)
        {
            if (degrees != _pitchDegrees)
            {
                _pitchDegrees = degrees;
                _pitchTurn = Turn(Vector3.UnitX, degrees);
            }
            return _pitchTurn;
        }

        public void Step(float dt)
        {
            var look = true;
            Step(dt, ref look);
        }

        /// <param name="dt">Seconds of this step.</param>
        /// <param name="look">
        /// Whether the animator may have changed since this motion last read it (a train's riders are told of each
        /// change): only then are its parameters and triggers read. Cleared once read, and set again when an action
        /// ends, so a trigger set during the action is taken in the next step.
        /// </param>
        public void Step(float dt, ref bool look)
        {
            if (_animator is { } anim)
            {
                var looked = look;
                look = false;
                // Parameters change now and then; a train of cats reads them every frame.
                if (looked && anim.Version != _seenVersion)
                {
                    _seenVersion = anim.Version;
                    _walking = anim.GetBool("walk");
                    _offset = anim.GetFloat("offset");
                }
                if (CurrentAction < 0 && looked && anim.AnyTriggerSet)
                {
                    for (var i = 0; i < TriggerNames.Length; i++)
                    {
                        if (!anim.ConsumeTrigger(TriggerNames[i])) continue;
                        CurrentAction = i;
                        _actionTime = 0f;
                        break;
                    }
                }
                else
                {
                    _actionTime += dt;
                    if (_actionTime >= ActionSeconds && CurrentAction >= 0)
                    {
                        CurrentAction = -1;
                        look = true;
                    }
                }
            }

            _idleTime += dt;
            _walkBlend = MoveTowards(_walkBlend, _walking ? 1f : 0f, dt / WalkBlendSeconds);
            if (_walkBlend > 0f)
            {
                // One step never passes a whole turn, so taking the turn off once is the remainder, exactly.
                _walkPhase += dt * WalkStepsPerSecond * MathF.PI;
                if (_walkPhase >= Tau) _walkPhase = _walkPhase < 2f * Tau ? _walkPhase - Tau : _walkPhase % Tau;
            }
            Apply(_offset * Tau);
        }

        private void Apply(float phase)
        {
            var w = _walkBlend;
            // The idle waves count only while not in full stride, the walk's only while walking: a term whose weight is
            // zero is not worked out (a train of walking cats skips the idle ones, a row of idle cats the walk's).
            var breathe = w < 1f ? MathF.Sin(_idleTime * Tau * 0.45f + phase) : 0f;
            var sway = w < 1f ? MathF.Sin(_idleTime * Tau * 0.5f + phase * 1.3f) : 0f;
            var step = w > 0f ? MathF.Sin(_walkPhase) : 0f;

            // Channels the actions add to; each idle motion keeps off the channel its action owns, so actions end at rest.
            var lift = w * 0.022f * MathF.Abs(step);
            var spin = 0f;
            var roll = w * 4f * step;
            var stretch = 0f;
            var squash = 0f;
            var headRoll = 0f;
            var headYaw = 0f;
            var headNod = 2.5f * breathe * (1f - w) + (w > 0f ? w * 4f * MathF.Sin(_walkPhase * 2f) : 0f);
            var tailRaise = w * 14f;
            var tailWhip = 0f;

            if (CurrentAction >= 0)
            {
                var u = Math.Clamp(_actionTime / ActionSeconds, 0f, 1f);
                var bell = MathF.Sin(MathF.PI * u);
                switch (CurrentAction)
                {
                    case 0: // head tilt, with a little glance to the side
                        headRoll = 22f * bell;
                        headYaw = 10f * bell;
                        break;
                    case 1: // tail flick
                        tailRaise += 34f * bell;
                        tailWhip = 30f * MathF.Sin(Tau * u) * bell;
                        break;
                    case 2: // hop: crouch, leap, land
                        if (u < 0.2f) squash = 0.12f * MathF.Sin(MathF.PI * u / 0.2f);
                        else if (u > 0.85f) squash = 0.08f * MathF.Sin(MathF.PI * (u - 0.85f) / 0.15f);
                        else lift += 0.09f * MathF.Sin(MathF.PI * (u - 0.2f) / 0.65f);
                        break;
                    case 3: // stretch: long body, head forward, front paws reach
                        stretch = 0.22f * bell;
                        headNod -= 8f * bell;
                        break;
                    case 4: // happy spin with a small bounce
                        var eased = u * u * (3f - 2f * u);
                        spin = 360f * eased;
                        lift += 0.03f * bell;
                        break;
                }
            }

            var rig = _rig;
            SetPosition(Rig.Pose, rig.PosePosition + new Vector3(0f, lift, 0f));
            SetRotation(Rig.Pose, Then(Then(rig.PoseRotation, Vector3.UnitY, spin), Vector3.UnitZ, roll));

            var idleBreath = 0.025f * breathe * (1f - w);
            var bodyScale = rig.BodyScale;
            SetScale(Rig.Body, new Vector3(
                bodyScale.X * (1f + idleBreath - 0.06f * stretch + 0.5f * squash),
                bodyScale.Y * (1f + idleBreath * 1.2f - 0.3f * stretch - squash),
                bodyScale.Z * (1f + stretch)));

            SetPosition(Rig.Head, rig.HeadPosition + new Vector3(0f, 0.004f * breathe * (1f - w) - 0.05f * squash, 0.12f * stretch));
            SetRotation(Rig.Head, Then(Then(Then(rig.HeadRotation, Vector3.UnitY, headYaw), Vector3.UnitZ, headRoll), Vector3.UnitX, headNod));

            // The tail sways side to side (yaw) and rises (pitch); later segments lag the base for a whip.
            var swayAngle = 12f * sway * (1f - w) + (w > 0f ? w * 20f * MathF.Sin(_walkPhase + 0.6f) : 0f);
            for (var i = 0; i < rig.TailCount; i++)
            {
                var yaw = i == 0 ? swayAngle : swayAngle * 0.6f * TailLag[i] + tailWhip * (0.5f + 0.4f * i);
                var pitch = i == 0 ? tailRaise : 0f;
                var rest = rig.TailRotation[i];
                var turned = yaw == 0f ? rest : Turn(Vector3.UnitY, yaw) * rest;
                SetRotation(Rig.Tail + i, pitch == 0f ? turned : turned * TailPitch(pitch));
            }

            // Paws step in diagonal pairs while walking; the front pair reaches forward during a stretch.
            for (var i = 0; i < rig.PawCount; i++)
            {
                var front = i < 2;
                var pair = i is 0 or 3 ? 1f : -1f;
                var s = step * pair * w;
                var reach = front ? 0.05f * stretch / 0.22f : -0.02f * stretch / 0.22f;
                SetPosition(Rig.Paws + i, rig.PawPosition[i] + new Vector3(0f, 0.018f * MathF.Max(0f, s), 0.028f * s + reach));
            }
        }

        /// <summary>Has the animator set <paramref name="flags"/>[<paramref name="index"/>] at each change (none: no longer).</summary>
        public readonly void ReportChangesTo(bool[]? flags, int index) => _animator?.ReportChangesTo(flags, index);

        private readonly void SetPosition(int joint, Vector3 value)
        {
            if (_parts is { } parts) parts.SetPosition(_rig.Bones[joint], value);
            else _rig.Transforms![joint].LocalPosition = value;
        }

        private readonly void SetRotation(int joint, Quaternion value)
        {
            if (_parts is { } parts) parts.SetRotation(_rig.Bones[joint], value);
            else _rig.Transforms![joint].LocalRotation = value;
        }

        private readonly void SetScale(int joint, Vector3 value)
        {
            if (_parts is { } parts) parts.SetScale(_rig.Bones[joint], value);
            else _rig.Transforms![joint].LocalScale = value;
        }
    }

    /// <summary>
    /// What a cat's motion moves and the rest pose it moves from: the joints' objects of a cat built as a tree, or the
    /// bone numbers of one drawn from instanced parts. The instanced copies of one model are alike, so they share one
    /// rig, and a train's riders keep only their clocks and their own bones' owner: a rider's motion is a few dozen
    /// bytes instead of a copy of its joints and rest pose.
    /// </summary>
    internal sealed class Rig
    {
        public const int MaxTail = 3;
        public const int MaxPaws = 4;
        // Joint numbers: the pose, the body, the head, the tail's segments, then the paws.
        public const int Pose = 0, Body = 1, Head = 2, Tail = 3, Paws = Tail + MaxTail, Count = Paws + MaxPaws;

        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<PartsModel, List<Rig>> Shared = new();

        /// <summary>A tree-built cat's joints, by joint number; none for an instanced one.</summary>
        public readonly Transform[]? Transforms;
        /// <summary>An instanced cat's bones, by joint number.</summary>
        public readonly int[] Bones = new int[Count];
        public readonly int TailCount, PawCount;
        public readonly Vector3 PosePosition, BodyScale, HeadPosition;
        public readonly Quaternion PoseRotation, HeadRotation;
        public readonly Quaternion[] TailRotation = new Quaternion[MaxTail];
        public readonly Vector3[] PawPosition = new Vector3[MaxPaws];

        private Rig(Joint pose, Joint body, Joint head, Joint[] tail, Joint[] paws, bool instanced)
        {
            TailCount = Math.Min(tail.Length, MaxTail);
            PawCount = paws.Length;
            var joints = new Joint[Count];
            joints[Pose] = pose;
            joints[Body] = body;
            joints[Head] = head;
            for (var i = 0; i < TailCount; i++) joints[Tail + i] = tail[i];
            for (var i = 0; i < PawCount; i++) joints[Paws + i] = paws[i];
            if (instanced) for (var i = 0; i < Count; i++) Bones[i] = joints[i].IsSet ? joints[i].Bone : -1;
            else
            {
                Transforms = new Transform[Count];
                for (var i = 0; i < Count; i++) Transforms[i] = joints[i].Transform!;
            }
            PosePosition = pose.LocalPosition;
            PoseRotation = pose.LocalRotation;
            BodyScale = body.LocalScale;
            HeadPosition = head.LocalPosition;
            HeadRotation = head.LocalRotation;
            for (var i = 0; i < TailCount; i++) TailRotation[i] = tail[i].LocalRotation;
            for (var i = 0; i < PawCount; i++) PawPosition[i] = paws[i].LocalPosition;
        }

        /// <summary>The rig for these joints, and the renderer whose bones they are (none for a tree-built cat).</summary>
        public static (Rig Rig, PartsRenderer? Parts) For(Joint pose, Joint body, Joint head, Joint[] tail, Joint[] paws)
        {
            var parts = pose.Parts;
            var instanced = parts is not null && body.Parts == parts && head.Parts == parts
                && tail.Take(MaxTail).All(j => j.Parts == parts) && paws.All(j => j.Parts == parts);
            var made = new Rig(pose, body, head, tail, paws, instanced);
            if (!instanced || parts!.Model is not { } model) return (made, instanced ? parts : null);
            // One rig for every copy of a model posed alike when made (they start at the model's rest).
            var rigs = Shared.GetOrCreateValue(model);
            lock (rigs)
            {
                foreach (var rig in rigs) if (rig.SameAs(made)) return (rig, parts);
                rigs.Add(made);
            }
            return (made, parts);
        }

        private bool SameAs(Rig o) =>
            Transforms is null && o.Transforms is null && TailCount == o.TailCount && PawCount == o.PawCount
            && Bones.AsSpan().SequenceEqual(o.Bones)
            && PosePosition == o.PosePosition && PoseRotation == o.PoseRotation && BodyScale == o.BodyScale
            && HeadPosition == o.HeadPosition && HeadRotation == o.HeadRotation
            && TailRotation.AsSpan().SequenceEqual(o.TailRotation) && PawPosition.AsSpan().SequenceEqual(o.PawPosition);
    }

    /// <summary><paramref name="rotation"/> followed by a turn about an axis; a turn of none leaves it as it is, unmultiplied.</summary>
    private static Quaternion Then(Quaternion rotation, Vector3 axis, float degrees) =>
        degrees == 0f ? rotation : rotation * Turn(axis, degrees);

    /// <summary>A turn about an axis in degrees; none costs nothing (most of a cat's turns are zero most of the time).</summary>
    private static Quaternion Turn(Vector3 axis, float degrees)
    {
        if (degrees == 0f) return Quaternion.Identity;
        var (sin, cos) = MathF.SinCos(degrees * Deg * 0.5f);
        return new Quaternion(axis * sin, cos);
    }

    private static float MoveTowards(float value, float target, float maxDelta) =>
        MathF.Abs(target - value) <= maxDelta ? target : value + MathF.Sign(target - value) * maxDelta;
}
