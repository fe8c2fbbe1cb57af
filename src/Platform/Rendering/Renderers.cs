using System.Numerics;
using Purrline.Platform.Scene;

namespace Purrline.Platform.Rendering;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Plane, Torus, Capsule }

/// <summary>
/// Draws one primitive mesh (unit sized: cube 1x1x1, sphere diameter 1, cylinder and cone diameter 1 and
/// height 1 centred on the origin, plane 1x1 facing +y) with the object's world transform and a colour.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;
    /// <summary>The material colour.</summary>
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>A hidden renderer draws nothing; the object stays active.</summary>
    public bool Visible { get; set; } = true;
    public bool CastShadows { get; set; } = true;
    /// <summary>0 matte to 1 glossy: a small highlight that makes toys look plastic.</summary>
    public float Gloss { get; set; } = 0.3f;
}

/// <summary>A polyline of constant width, flat on the ground (track lines, editor previews).</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Points { get; } = new();
    public float Width { get; set; } = 0.1f;
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>true: points are world positions; false: local to this object.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public bool Visible { get; set; } = true;
}

/// <summary>The camera the world is drawn from (the first active one).</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 40f;
    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;
    public Color4 Background { get; set; } = new(0.55f, 0.78f, 0.95f);

    /// <summary>A ray from the camera through a screen point (pixels, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = World.Screen;
        var aspect = screen.Width / (float)Math.Max(1, screen.Height);
        var nx = screenPoint.X / Math.Max(1, screen.Width) * 2f - 1f;
        var ny = screenPoint.Y / Math.Max(1, screen.Height) * 2f - 1f;
        var t = Transform;
        if (Orthographic)
        {
            var origin = t.Position + t.Right * (nx * OrthographicSize * aspect) + t.Up * (ny * OrthographicSize);
            return new Ray(origin, t.Forward);
        }
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = t.Forward + t.Right * (nx * tan * aspect) + t.Up * (ny * tan);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    /// <summary>Where a world point lands on screen (pixels, y up); z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = World.Screen;
        var aspect = screen.Width / (float)Math.Max(1, screen.Height);
        var t = Transform;
        var d = world - t.Position;
        var z = Vector3.Dot(d, t.Forward);
        var x = Vector3.Dot(d, t.Right);
        var y = Vector3.Dot(d, t.Up);
        float nx, ny;
        if (Orthographic)
        {
            nx = x / (OrthographicSize * aspect);
            ny = y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var zz = MathF.Max(z, 1e-4f);
            nx = x / (zz * tan * aspect);
            ny = y / (zz * tan);
        }
        return new Vector3((nx + 1f) * 0.5f * screen.Width, (ny + 1f) * 0.5f * screen.Height, z);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>The sun: one directional light with ambient fill, optionally casting shadows.</summary>
public sealed class DirectionalLight : Component
{
    public Color4 Color { get; set; } = Color4.White;
    public float Intensity { get; set; } = 1f;
    public Color4 Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
    public bool Shadows { get; set; } = true;
    /// <summary>The light shines along the object's forward direction.</summary>
    public Vector3 Direction => Transform.Forward;
}

public enum BurstKind { Confetti, Hearts, Sparkles, Coins }

/// <summary>A small burst of particles played each time the object becomes active (confetti, hearts).</summary>
public sealed class ParticleBurst : Component
{
    public BurstKind Kind { get; set; } = BurstKind.Confetti;
    public int Count { get; set; } = 60;
    public float Duration { get; set; } = 2f;
    public float Speed { get; set; } = 4f;
    public float Size { get; set; } = 0.12f;
    /// <summary>Game time at which the current burst began; the renderer animates from it.</summary>
    public double StartedAt { get; private set; } = double.NegativeInfinity;
    public int Seed { get; private set; }

    protected override void OnActivated()
    {
        StartedAt = World.Time.SceneTimeAsDouble;
        Seed = (int)(Owner.Id * 7919 + World.Time.FrameCount);
    }
}

/// <summary>Keeps the camera's object following a target smoothly, at a fixed offset.</summary>
public sealed class FollowCamera : Component
{
    public SceneObject? Target { get; set; }
    public Vector3 Offset { get; set; } = new(0, 12, -8);
    /// <summary>Seconds to close most of the gap; 0 snaps.</summary>
    public float Smoothing { get; set; } = 0.35f;
    /// <summary>Fraction of the target's movement followed (1: exact, 0: fixed camera).</summary>
    public float Follow { get; set; } = 1f;
    public Vector3 Anchor { get; set; }

    protected override void OnStart() => Snap();

    public void Snap()
    {
        if (Target is null) return;
        Transform.Position = Goal();
        Transform.LookAt(Transform.Position - Offset);
    }

    protected override void OnStep()
    {
        if (Target is null) return;
        var goal = Goal();
        var k = Smoothing <= 0 ? 1f : 1f - MathF.Exp(-World.Time.DeltaTime * 3f / Smoothing);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, k);
        Transform.LookAt(Transform.Position - Offset);
    }

    private Vector3 Goal() => Anchor + (Target!.Transform.Position - Anchor) * Follow + Offset;
}
