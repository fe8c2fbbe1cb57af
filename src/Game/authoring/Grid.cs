namespace Purrline.Game.Authoring;

/// <summary>
/// The grid the level editor lays track on. Its origin is its own object's position; <see cref="size"/> is the
/// spacing, the same on every axis.
/// </summary>
public sealed class Grid : Component
{
    /// <summary>Spacing of the grid in world units.</summary>
    public float size = 1f;

    /// <summary>
    /// The grid position nearest to <paramref name="position"/>, axis by axis. Halves go to the even neighbour
    /// (2.5 gives 2, 3.5 gives 4), so a click exactly between two lines always lands the same way.
    /// </summary>
    public Vector3 GetNearestPointOnGrid(Vector3 position)
    {
        var origin = Transform.Position;
        var local = (position - origin) / size;
        var snapped = new Vector3(
            MathF.Round(local.X, MidpointRounding.ToEven),
            MathF.Round(local.Y, MidpointRounding.ToEven),
            MathF.Round(local.Z, MidpointRounding.ToEven));
        return snapped * size + origin;
    }
}
