using Purrline.Platform.Physics;

namespace Purrline.Game.Gameplay;

/// <summary>
/// One point of a level's track: its neighbour in each grid direction, and, at a junction, the arrows that
/// show the ways out while the train waits there. The point's object is tagged "trackpoint" and carries a
/// static <see cref="TriggerVolume"/> the head and the wagons meet it through.
/// </summary>
public sealed class TrackPoint : Component
{
    /// <summary>Neighbour in the +z direction, or none.</summary>
    public SceneObject? Up;
    /// <summary>Neighbour in the -z direction, or none.</summary>
    public SceneObject? Down;
    /// <summary>Neighbour in the -x direction, or none.</summary>
    public SceneObject? Left;
    /// <summary>Neighbour in the +x direction, or none.</summary>
    public SceneObject? Right;

    // Each arrow carries its own trigger volume and is tagged "arrow": the head switches off the one it touches on arrival.
    public SceneObject? ArrowUp;
    public SceneObject? ArrowDown;
    public SceneObject? ArrowLeft;
    public SceneObject? ArrowRight;

    /// <summary>The marker that shows this point is a junction.</summary>
    public SceneObject? sphere;

    /// <summary>Links the level editor has made to this point.</summary>
    public int count;

    /// <summary>The point is a junction: the train stops here and waits for a choice.</summary>
    public bool isTrackPoint;

    /// <summary>The arrow of one side.</summary>
    public SceneObject? Arrow(TrackSide side) => side switch
    {
        TrackSide.Up => ArrowUp,
        TrackSide.Down => ArrowDown,
        TrackSide.Left => ArrowLeft,
        _ => ArrowRight,
    };

    protected override void OnStart() => RefreshSphere();

    /// <summary>
    /// Shows the junction marker when the point is a junction. Runs before the first frame; the level editor
    /// calls it whenever it changes the point. It never hides the marker: a point that stops being a junction
    /// keeps it until the level is rebuilt.
    /// </summary>
    public void RefreshSphere()
    {
        if (isTrackPoint) sphere?.SetActive(true);
    }

    protected override void OnTriggerStart(TriggerVolume other)
    {
        if (!isTrackPoint || !other.Owner.CompareTag("train")) return;
        ArrowUp?.SetActive(Up is not null);
        ArrowDown?.SetActive(Down is not null);
        ArrowLeft?.SetActive(Left is not null);
        ArrowRight?.SetActive(Right is not null);
    }

    protected override void OnTriggerStop(TriggerVolume other)
    {
        if (!other.Owner.CompareTag("train")) return;
        ArrowUp?.SetActive(false);
        ArrowDown?.SetActive(false);
        ArrowLeft?.SetActive(false);
        ArrowRight?.SetActive(false);
    }
}

/// <summary>The four grid directions, in the order the head tries them at a pass-through point.</summary>
public enum TrackSide
{
    /// <summary>+z.</summary>
    Up,
    /// <summary>-z.</summary>
    Down,
    /// <summary>-x.</summary>
    Left,
    /// <summary>+x.</summary>
    Right,
}
