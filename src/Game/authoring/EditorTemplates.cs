using Purrline.Game.Gameplay;

namespace Purrline.Game.Authoring;

/// <summary>
/// What the level editor makes its level of: a track point (with its junction marker), a line, an empty level and a
/// passenger slot. Plain shapes in the editor's own colours; the play scene builds the real look from the saved file.
/// </summary>
public static class EditorTemplates
{
    /// <summary>Name of the junction marker under a track point.</summary>
    public const string SphereName = "Sphere";
    public const string TrackName = "Track";
    public const string PassengersName = "Passengers";

    public static readonly Color4 PointColour = Color4.FromHex(0x3D4A5C);
    public static readonly Color4 JunctionColour = Color4.FromHex(0xE5484D);
    public static readonly Color4 LineColour = Color4.FromHex(0x9C8A78);
    public static readonly Color4 SlotColour = Color4.FromHex(0xFFF1C9);

    public static Template TrackPoint() => new("TrackPoint", w =>
    {
        var o = w.Create("TrackPoint");
        o.Tag = GameTags.TrackPoint;
        var post = w.Create("Post", o);
        post.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        post.Transform.LocalScale = new Vector3(0.22f, 0.08f, 0.22f);
        post.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Cylinder; r.Color = PointColour; r.CastShadows = false; });
        var sphere = w.Create(SphereName, o);
        sphere.Transform.LocalPosition = new Vector3(0, 0.18f, 0);
        sphere.Transform.LocalScale = new Vector3(0.34f);
        sphere.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Sphere; r.Color = JunctionColour; r.Gloss = 0.5f; });
        sphere.SetActive(false);
        o.AddComponent<TrackPoint>(t => t.sphere = sphere);
        return o;
    });

    /// <summary>A line of track: its children are its points, its renderer draws through them in world space.</summary>
    public static Template Line() => new("Line", w =>
    {
        var o = w.Create("Line");
        o.AddComponent<LineRenderer>(r => { r.Width = 0.16f; r.Color = LineColour; r.UseWorldSpace = true; });
        return o;
    });

    /// <summary>An empty level: child 0 holds the lines, child 1 the passenger slots, as the game manager expects.</summary>
    public static Template NewLevel() => new("Level", w =>
    {
        var o = w.Create("Level");
        w.Create(TrackName, o);
        w.Create(PassengersName, o);
        o.AddComponent<Level>();
        return o;
    });

    /// <summary>A passenger slot (also a coin of a bonus level): a flat disc on the ground.</summary>
    public static Template Passenger() => new("Slot", w =>
    {
        var o = w.Create("Slot");
        var disc = w.Create("Disc", o);
        disc.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        disc.Transform.LocalScale = new Vector3(0.3f, 0.02f, 0.3f);
        disc.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Cylinder; r.Color = SlotColour; r.CastShadows = false; });
        return o;
    });
}
