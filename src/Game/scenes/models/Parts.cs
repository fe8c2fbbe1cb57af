
namespace Purrline.Game.Scenes.Models;

/// <summary>The two moves every model builder makes: an empty pivot, and a coloured primitive under a parent.</summary>
internal static class Parts
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>Rotation from angles in degrees about x (pitch: +z dips toward -y), y (yaw: +z turns to +x), z (roll).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static SceneObject Pivot(World world, SceneObject parent, string name, Vector3 position, Vector3 rotation = default)
    {
        var o = world.Create(name, parent);
        o.Transform.LocalPosition = position;
        if (rotation != default) o.Transform.LocalRotation = Euler(rotation);
        return o;
    }

    public static MeshRenderer Shape(World world, SceneObject parent, string name, PrimitiveShape shape, Color4 color,
        Vector3 position, Vector3 scale, Vector3 rotation = default, float gloss = 0.3f)
    {
        var o = Pivot(world, parent, name, position, rotation);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        r.Gloss = gloss;
        return r;
    }

    public static MeshRenderer Ball(World world, SceneObject parent, string name, Color4 color, Vector3 position, Vector3 scale,
        Vector3 rotation = default, float gloss = 0.3f) =>
        Shape(world, parent, name, PrimitiveShape.Sphere, color, position, scale, rotation, gloss);

    public static MeshRenderer Box(World world, SceneObject parent, string name, Color4 color, Vector3 position, Vector3 scale,
        Vector3 rotation = default, float gloss = 0.3f) =>
        Shape(world, parent, name, PrimitiveShape.Cube, color, position, scale, rotation, gloss);

    public static MeshRenderer Tube(World world, SceneObject parent, string name, Color4 color, Vector3 position, Vector3 scale,
        Vector3 rotation = default, float gloss = 0.3f) =>
        Shape(world, parent, name, PrimitiveShape.Cylinder, color, position, scale, rotation, gloss);

    public static MeshRenderer Cone(World world, SceneObject parent, string name, Color4 color, Vector3 position, Vector3 scale,
        Vector3 rotation = default, float gloss = 0.3f) =>
        Shape(world, parent, name, PrimitiveShape.Cone, color, position, scale, rotation, gloss);

    /// <summary>The colour a shade darker (or lighter for a negative amount), for trims and shadows.</summary>
    public static Color4 Shade(Color4 c, float amount) => amount >= 0
        ? new Color4(c.R * (1 - amount), c.G * (1 - amount), c.B * (1 - amount), c.A)
        : Color4.Lerp(c, Color4.White.WithAlpha(c.A), -amount);
}
