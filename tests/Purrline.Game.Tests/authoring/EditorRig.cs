namespace Purrline.Game.Tests.Authoring;

/// <summary>
/// The level editor alone on a headless host: a grid at the origin and a camera straight above it, orthographic, so a
/// ground position and the pixel the pointer must be at are a fixed map apart. Clicks go through the pointer.
/// </summary>
internal sealed class EditorRig
{
    public const int Width = 800, Height = 800;
    /// <summary>Half the ground the camera shows, in world units.</summary>
    public const float View = 10f;

    public EditorRig(float gridSize = 1f, bool bonus = false)
    {
        Host = GameSteps.NewHost();
        Host.World.Screen.Width = Width;
        Host.World.Screen.Height = Height;
        var world = Host.World;
        var cameraObject = world.Create("Camera");
        cameraObject.Transform.Position = new Vector3(0, 20, 0);
        // Straight down, with +z up the screen and +x to the right.
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var camera = cameraObject.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = View; });
        Grid = world.Create("Grid").AddComponent<Grid>(g => g.size = gridSize);
        Editor = world.Create("LevelEditor").AddComponent<LevelEditor>(e =>
        {
            e.camera = camera;
            e.isBonusLevel = bonus;
        });
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public Grid Grid { get; }
    public LevelEditor Editor { get; }

    /// <summary>The pixel (y up) the camera shows ground point (x, z) at.</summary>
    public static Vector2 Pixel(float x, float z) => new(Width / 2f + x / View * (Width / 2f), Height / 2f + z / View * (Height / 2f));

    public void Click(float x, float z) => Host.Click(Pixel(x, z));

    public void RightClick(float x, float z) => Host.RightClick(Pixel(x, z));

    /// <summary>Clicks each ground point in turn.</summary>
    public void Clicks(params (float X, float Z)[] points)
    {
        foreach (var (x, z) in points) Click(x, z);
    }

    /// <summary>The track point called <paramref name="name"/>.</summary>
    public TrackPoint Point(string name) =>
        Editor.FindNamed(name)?.GetComponent<TrackPoint>() ?? throw new InvalidOperationException($"No track point \"{name}\" in the editor.");

    /// <summary>Positions of the live passenger slots (coins included), in child order.</summary>
    public List<Vector3> Slots()
    {
        var list = new List<Vector3>();
        if (Editor.PassengerContainer is not { } container) return list;
        for (var k = 0; k < container.Transform.ChildCount; k++)
        {
            var o = container.GetChild(k);
            if (!LevelEditor.Gone(o)) list.Add(o.Transform.Position);
        }
        return list;
    }
}
