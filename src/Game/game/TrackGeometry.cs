namespace Purrline.Game.Gameplay;

/// <summary>
/// The sizes and places of every trigger volume the train and the track meet through. The rules of the train
/// live in these numbers (a wagon halts only by touching its leader, the head's sensor ends the run), so the
/// train's templates, the level builder and the level solver all read them from here; change one and run the
/// level checker. All lengths are world units, all volumes are spheres.
/// </summary>
public static class TrackGeometry
{
    /// <summary>Units per second of the head and of every running wagon.</summary>
    public const float Speed = 3f;

    /// <summary>How far behind its leader (along the leader's forward) a new wagon is made.</summary>
    public const float WagonSpacing = 0.5f;

    /// <summary>
    /// The longest engine step (1/60 s) times <see cref="Speed"/>: how far a car can move between two physics
    /// steps. Every "touches at once" rule below keeps at least this much margin.
    /// </summary>
    public const float StepTravel = Speed / 60f;

    /// <summary>
    /// Radius of the head's trigger volume, on the head's root object (tagged "train"). With
    /// <see cref="WagonRadius"/> it sums to 0.6: a wagon made <see cref="WagonSpacing"/> behind the head still
    /// touches it after the head's next step (0.5 + 0.05 &lt; 0.6), so the new wagon stands until the head moves off.
    /// </summary>
    public const float HeadRadius = 0.3f;

    /// <summary>Radius of the head's collision sensor (the child object carrying the crash check).</summary>
    public const float HeadSensorRadius = 0.1f;

    /// <summary>
    /// How far ahead of the head's centre, along its forward, the sensor sits. Its reach behind the head is
    /// <see cref="HeadSensorRadius"/> + <see cref="WagonRadius"/> - this = 0.15, far short of a wagon made
    /// 0.5 behind; ahead it meets a wagon centre 0.65 in front of the head.
    /// </summary>
    public const float HeadSensorOffset = 0.25f;

    /// <summary>
    /// Radius of each wagon's trigger volume, on the wagon's root object (tagged "wagon"). Two wagons touch
    /// below 0.6, so a wagon made 0.5 behind a wagon touches it at once and halts when it closes up on it;
    /// cars therefore trail each other at about 0.6.
    /// </summary>
    public const float WagonRadius = 0.3f;

    /// <summary>Radius of the wagon's point sensor, at the wagon's centre: it meets a track point only when the wagon is on it (within 0.1).</summary>
    public const float WagonSensorRadius = 0.05f;

    /// <summary>
    /// Radius of a track point's volume. The head meets a point when their centres are within
    /// <see cref="HeadRadius"/> + this = 0.35, so it stops 0.35 short of a junction's centre and turns
    /// 0.35 before a corner; points stand at least one grid step (1 unit) apart, so it never touches two.
    /// </summary>
    public const float PointRadius = 0.05f;

    /// <summary>
    /// Distance from a junction's centre to each arrow's volume, toward that neighbour. The head waits
    /// 0.30 to 0.35 from the centre, 0.05 to 0.1 from the arrow of the side it came from (which it touches and
    /// switches off) and at least 0.5 from every other arrow, so the other ways stay open.
    /// </summary>
    public const float ArrowOffset = 0.4f;

    /// <summary>Radius of an arrow's volume: the head touches an arrow within <see cref="HeadRadius"/> + this = 0.35.</summary>
    public const float ArrowRadius = 0.05f;

    /// <summary>
    /// Radius of a passenger slot's pickup volume (its child 0). The head picks a slot up within
    /// <see cref="HeadRadius"/> + this = 0.45: anywhere on a segment, or at a corner the head cuts.
    /// Tracks one unit apart never reach each other's slots.
    /// </summary>
    public const float PickupRadius = 0.15f;

    /// <summary>Height of the slot's placeholder and of the rail tops above the ground; cars ride on it.</summary>
    public const float RailHeight = 0.06f;
}
