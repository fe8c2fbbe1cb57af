namespace Purrline.Game.Authoring;

/// <summary>
/// A preview of a piece of track: one line through <see cref="positions"/>, which are the positions given beforehand
/// followed, before the first frame, by those of <see cref="currentLevel"/>'s direct children in child order.
/// The line is the <see cref="LineRenderer"/> on the same object.
/// </summary>
public sealed class LevelManager : Component
{
    public readonly List<Vector3> positions = new();
    /// <summary>The object whose children give the points (a line of track).</summary>
    public SceneObject? currentLevel;
    public LineRenderer? line;

    protected override void OnStart()
    {
        line = GetComponent<LineRenderer>();
        if (currentLevel is { } level)
            for (var k = 0; k < level.Transform.ChildCount; k++)
                positions.Add(level.GetChild(k).Transform.Position);
        DrawLevel();
    }

    /// <summary>The line's points become <see cref="positions"/>, in order.</summary>
    public void DrawLevel()
    {
        if (line is null) return;
        line.Points.Clear();
        line.Points.AddRange(positions);
    }
}
