using Purrline.Platform.Animation;
using Purrline.Platform.Physics;

namespace Purrline.Game.Gameplay;

/// <summary>
/// One wagon of the train. It follows its leader along exactly the track points the leader passed, kept in
/// <see cref="targets"/>, and hands the points it enters to the wagon behind. It halts while it touches its leader
/// and runs again when the leader has moved away, which keeps the cars closed up without measuring distances.
/// </summary>
public sealed class Wagon : Component
{
    /// <summary>The riding cat's animator (or the wagon's own); "walk" is true while the wagon runs.</summary>
    public Animator? anim;
    /// <summary>Units per second: 0 while touching the leader, 3 after leaving it, 0 when the level is won.</summary>
    public float speed = TrackGeometry.Speed;
    /// <summary>Edit-time value; not used by code.</summary>
    public float maxSpeed = TrackGeometry.Speed;
    /// <summary>Points still to pass, oldest first.</summary>
    /// <remarks>Sized for the few points a wagon ever has queued, so queueing during play allocates nothing.</remarks>
    public readonly List<Transform> targets = new(8);
    /// <summary>What the wagon runs to now: the first queued point, or the leader.</summary>
    public SceneObject? currentTarget;
    /// <summary>The car in front: the head or the wagon before this one.</summary>
    public SceneObject? goLeader;
    /// <summary>The riding cat, or none; it keeps looking at the camera whichever way the wagon runs.</summary>
    public Transform? rider;
    /// <summary>The wagon behind, or none.</summary>
    public SceneObject? follower;
    /// <summary>A point has been handed to the follower during the present stay inside a track point.</summary>
    public bool passed;

    private Wagon? _followerWagon;
    private World? _world;
    private Transform? _transform;
    // The way the wagon last turned to: on a straight run it stays the same, and turning again would change nothing.
    private Vector3 _facing;
    // Within about a twelfth of a degree of the way it faces, a wagon does not turn again.
    private const float SameFacing = 1f - 1e-6f;

    protected override void OnStart()
    {
        anim ??= Owner.GetComponentInChildren<Animator>();
        currentTarget = goLeader;
    }

    protected override void OnStep()
    {
        // A long train steps thousands of these: the world and the transform are read once, not through the object each time.
        var world = _world ??= World;
        // With the physics paused the wagon could not meet its leader; it holds, as the head does.
        if (!world.Physics.AutoSimulation) return;
        if (currentTarget is not null && !currentTarget.IsDestroyed)
        {
            var transform = _transform ??= Transform;
            var goal = currentTarget.Transform.Position;
            var here = transform.Position;
            var at = TrainController.MoveTowards(here, goal, speed * world.Time.DeltaTime);
            // A halted wagon stays put: its transform keeps its version, so the physics step and the wagon behind
            // find its world values as they were instead of working them out again.
            if (!SamePlace(at, here)) transform.Position = at;
            var to = goal - at;
            if (to.LengthSquared() >= 1e-12f)
            {
                var facing = Vector3.Normalize(to);
                // Along a straight the way to the leader wavers in its last bits from step to step; turning for that
                // changed nothing one could see and cost a quarter of the wagons a turn every step.
                if (Vector3.Dot(facing, _facing) < SameFacing)
                {
                    _facing = facing;
                    transform.LookAt(goal);
                    // Seen from behind a cat is a ball of fur; it turns back to the camera as the wagon turns.
                    if (rider is not null) rider.Rotation = TrainTemplates.FacingCamera();
                }
            }
        }
        SetTarget();
    }

    // Bit for bit, so a move that only turns a zero's sign is still written.
    private static bool SamePlace(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Runs to the first queued point, or straight at the leader when nothing is queued.</summary>
    public void SetTarget() =>
        currentTarget = targets.Count > 0 && targets[0] is { } first ? first.Owner : goLeader;

    protected override void OnTriggerStart(TriggerVolume other)
    {
        var o = other.Owner;
        if (o == goLeader)
        {
            speed = 0f;
            Anim?.SetBool("walk", false);
        }
        if (o.CompareTag(GameTags.TrackPoint) && FollowerWagon is { } next) HandOn(next, o.Transform);
    }

    protected override void OnTriggerStop(TriggerVolume other)
    {
        var o = other.Owner;
        if (o == goLeader)
        {
            speed = TrackGeometry.Speed;
            Anim?.SetBool("walk", true);
        }
        if (o.CompareTag(GameTags.TrackPoint)) passed = false;
    }

    // Hands a point to the wagon behind once per stay inside a point, however many volumes touch it.
    private void HandOn(Wagon next, Transform point)
    {
        var queue = next.targets;
        if (queue.Count == 0)
        {
            queue.Add(point);
            return;
        }
        if (queue[0] == point || passed) return;
        queue.Add(point);
        passed = true;
    }

    // A wagon made inside a trigger call may be touched before its first frame; find the animator then too.
    private Animator? Anim => anim ??= Owner.GetComponentInChildren<Animator>();

    private Wagon? FollowerWagon
    {
        get
        {
            if (follower is null) return null;
            if (_followerWagon is null || _followerWagon.Owner != follower) _followerWagon = follower.GetComponent<Wagon>();
            return _followerWagon;
        }
    }
}
