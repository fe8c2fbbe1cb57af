using Purrline.Game.Audio;
using Purrline.Game.Scenes.Models;
using Purrline.Platform.Animation;
using Purrline.Platform.Physics;
using Purrline.Platform.Services;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Gameplay;

/// <summary>
/// The train head. It runs from track point to track point, stops at every junction until the player picks a way
/// out (a swipe through <see cref="TouchInput"/> or an arrow key), runs through corners and straights by itself,
/// picks up passengers and coins, and grows the chain of wagons behind it.
/// </summary>
public sealed class TrainController : Component
{
    /// <summary>Units per second.</summary>
    public float speed = TrackGeometry.Speed;
    /// <summary>The junction the train last entered.</summary>
    public TrackPoint? dir;
    /// <summary>Inside a junction; choices are accepted only now.</summary>
    public bool onPoint;
    /// <summary>Name of the last arrow the head touched (written only).</summary>
    public string comingFrom = "";
    /// <summary>The head's animator; "walk" is true while the train moves.</summary>
    public Animator? anim;
    public Template? wagon_template;
    /// <summary>The last car of the train: the head itself or the newest wagon.</summary>
    public SceneObject? lastLeader;
    /// <summary>The first wagon, or none.</summary>
    public SceneObject? follower;
    /// <summary>The effect shown where a passenger is picked up.</summary>
    public Template? heart_template;
    /// <summary>The track point the head last left (or the junction it just entered).</summary>
    public SceneObject? lastPoint;
    /// <summary>The point the head runs to; none means it stands still.</summary>
    public SceneObject? target;

    private const float HeartSeconds = 3f;

    protected override void OnStart()
    {
        lastLeader = Owner;
        anim ??= Owner.GetComponentInChildren<Animator>();
    }

    /// <summary>
    /// The world's physics is paused (the menu gallery over the game): the train holds where it is and takes no choice,
    /// since with no contacts it would run through its junctions and passengers unseen.
    /// </summary>
    public bool Held => !World.Physics.AutoSimulation;

    protected override void OnStep()
    {
        if (Held)
        {
            anim?.SetBool("walk", false);
            return;
        }
        var moving = target is not null;
        if (target is not null)
        {
            var goal = target.Transform.Position;
            Transform.Position = MoveTowards(Transform.Position, goal, speed * World.Time.DeltaTime);
            Transform.LookAt(goal);
        }
        anim?.SetBool("walk", moving);

        if (!onPoint) return;
        // The keys are the same choice as a swipe: they wait for the play button and clear the hint, so a key can
        // neither start a level that still waits nor leave the hint over the buttons.
        var input = World.Input;
        if (input.GetKeyDown(Key.Up)) TouchInput("Up");
        else if (input.GetKeyDown(Key.Down)) TouchInput("Down");
        else if (input.GetKeyDown(Key.Left)) TouchInput("Left");
        else if (input.GetKeyDown(Key.Right)) TouchInput("Right");
    }

    /// <summary>
    /// The player's choice from the swipe reader or an arrow key: "Up", "Down", "Left" or "Right". Dropped unless the
    /// train waits at a junction and play has started; a way with no open arrow leaves the train waiting, and the
    /// junction's arrows shake with a soft sound so the player sees the choice was heard.
    /// </summary>
    public void TouchInput(string direction)
    {
        if (!onPoint || Held) return;
        var manager = APPManager.Instance;
        if (manager is null || !manager.play) return;
        manager.Tutorial?.SetActive(false);
        manager.playerMoved = true;
        if (!Choose(direction) && direction != "None") RefuseWay();
    }

    /// <summary>How far and how long the junction's arrows shake when no way leads where the player asked.</summary>
    public const float RefuseShake = 0.12f, RefuseSeconds = 0.35f;

    private void RefuseWay()
    {
        if (dir is null) return;
        AudioManager.instance?.Play(SoundNames.NoWay);
        Shake(dir.ArrowUp);
        Shake(dir.ArrowDown);
        Shake(dir.ArrowLeft);
        Shake(dir.ArrowRight);
    }

    private static void Shake(SceneObject? arrow)
    {
        // Only the drawn parts shake, sideways: the arrow's own volume must stay where the head meets it, and the
        // glyph between them has its glide.
        if (arrow is not { ActiveInHierarchy: true } || arrow.FindChild("Glyph") is not { } glyph) return;
        for (var i = 0; i < glyph.Transform.ChildCount; i++)
        {
            var part = glyph.GetChild(i);
            // A shake still running lands on its rest first, so quick presses never walk the arrow away.
            part.World.Tweens.Kill(part, complete: true);
            part.Transform.TweenPunchMove(new Vector3(RefuseShake, 0, 0), RefuseSeconds, vibrato: 6, elasticity: 0.6f);
        }
    }

    /// <summary>Puts the train back to a standing head with no wagons (level change, continue).</summary>
    public void ResetTrain()
    {
        target = null;
        speed = TrackGeometry.Speed;
        lastLeader = Owner;
        lastPoint = null;
        follower = null;
    }

    /// <summary>Stops the train where it is (win, crash).</summary>
    public void Halt()
    {
        target = null;
        speed = 0f;
    }

    /// <summary>Starts the train the way <paramref name="direction"/> if the junction offers it; false when it does not.</summary>
    private bool Choose(string direction)
    {
        if (dir is null) return false;
        SceneObject? next;
        SceneObject? arrow;
        switch (direction)
        {
            case "Up": next = dir.Up; arrow = dir.ArrowUp; break;
            case "Down": next = dir.Down; arrow = dir.ArrowDown; break;
            case "Left": next = dir.Left; arrow = dir.ArrowLeft; break;
            case "Right": next = dir.Right; arrow = dir.ArrowRight; break;
            default: return false;
        }
        if (next is null || arrow is null || !arrow.ActiveInHierarchy) return false;
        target = next;
        // One line per choice: the run can be followed (and replayed) from the log.
        World.Log.Log("Train takes the way " + direction + " at " + dir.Owner.Name + ".");
        return true;
    }

    protected override void OnTriggerStart(TriggerVolume other)
    {
        var o = other.Owner;
        if (o.CompareTag(GameTags.Passenger)) PickUpPassenger(o);
        if (o.CompareTag(GameTags.Coin)) PickUpCoin(o);
        if (o.CompareTag(GameTags.TrackPoint)) EnterPoint(o);
        if (o.CompareTag(GameTags.Arrow))
        {
            // The arrow on the side the head arrives from: that way is not offered.
            comingFrom = o.Name;
            o.SetActive(false);
        }
    }

    protected override void OnTriggerStop(TriggerVolume other)
    {
        if (!other.Owner.CompareTag(GameTags.TrackPoint)) return;
        onPoint = false;
        lastPoint = other.Owner;
    }

    private void PickUpPassenger(SceneObject pickup)
    {
        var audio = AudioManager.instance;
        if (audio is not null && audio.vibrate) World.Services.Haptics.Play(HapticType.LightImpact);
        audio?.PlayRandomPitch("pop");
        APPManager.Instance?.AddPassenger();

        pickup.SetActive(false);
        if (pickup.Parent is { } slot && slot.Transform.ChildCount > 1)
            slot.GetChild(1).Transform.TweenScale(0f, 0.4f).SetEase(Ease.OutExpo);

        if (heart_template is not null)
        {
            var heart = heart_template.Instantiate(World, pickup.Transform.Position, heart_template.Rotation);
            World.Destroy(heart, HeartSeconds);
        }
        AddWagon();
    }

    private void PickUpCoin(SceneObject pickup)
    {
        var audio = AudioManager.instance;
        if (audio is not null && audio.vibrate) World.Services.Haptics.Play(HapticType.Selection);
        audio?.Play("coins");
        APPManager.Instance?.AddPassenger();
        pickup.Parent?.SetActive(false);
    }

    /// <summary>Makes a wagon behind the last car, with the chosen cat riding (the benchmarks build long trains this way).</summary>
    internal void AddWagon()
    {
        if (wagon_template is null) return;
        var leader = lastLeader ?? Owner;
        var at = leader.Transform.Position - TrackGeometry.WagonSpacing * leader.Transform.Forward;
        var rotation = leader.Transform.Rotation;
        var wagonObject = wagon_template.Instantiate(World, at, rotation);
        var wagon = wagonObject.GetComponent<Wagon>();

        if (APPManager.Instance is { } manager && manager.currentCat >= 0 && manager.currentCat < manager.cats.Count)
        {
            var rider = manager.cats[manager.currentCat].Instantiate(World, at, rotation, wagonObject);
            rider.Transform.TweenScale(TrainTemplates.CatGrownScale, 0.6f).SetEase(Ease.OutBack);
            rider.AddComponent<CatAnimTimer>();
            if (rider.GetComponent<CatMotion>() is { } motion && Owner.GetComponent<CatRiders>() is { } riders) motion.Ride(riders);
            rider.Transform.Rotation = TrainTemplates.FacingCamera();
            // A little back from the wagon's middle: at a junction stop the first rider's head would reach the
            // arrows beside the head.
            rider.Transform.LocalPosition = new Vector3(0f, 0f, -TrainTemplates.RiderBack);
            if (wagon is not null) wagon.rider = rider.Transform;
        }

        if (leader.GetComponent<Wagon>() is { } leaderWagon) leaderWagon.follower = wagonObject;
        else follower = wagonObject;
        if (wagon is not null) wagon.goLeader = leader;
        lastLeader = wagonObject;
    }

    private void EnterPoint(SceneObject point)
    {
        var tp = point.GetComponent<TrackPoint>();
        if (tp is null) return;
        if (tp.isTrackPoint)
        {
            // A junction: stop where we are and wait for the player.
            dir = tp;
            onPoint = true;
            lastPoint = point;
            target = null;
        }
        else
        {
            // Straights and corners: leave by the first way that is not the one we came by. A dead end keeps the
            // old target, so the head runs on to the point's centre and stays there.
            var next = FirstOther(tp.Up) ?? FirstOther(tp.Down) ?? FirstOther(tp.Left) ?? FirstOther(tp.Right);
            if (next is not null) target = next;
        }
        follower?.GetComponent<Wagon>()?.targets.Add(point.Transform);
    }

    private SceneObject? FirstOther(SceneObject? neighbour) =>
        neighbour is not null && neighbour != lastPoint ? neighbour : null;

    /// <summary>A step of at most <paramref name="maxDistance"/> toward <paramref name="goal"/>, landing exactly on it when within reach.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 goal, float maxDistance)
    {
        var d = goal - from;
        var length = d.Length();
        if (length <= maxDistance || length < 1e-6f) return goal;
        return from + d / length * maxDistance;
    }
}
