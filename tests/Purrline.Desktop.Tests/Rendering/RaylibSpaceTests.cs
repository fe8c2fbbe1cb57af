/*
 * Checks that RaylibSpace's conversions give the same picture as the engine's own maths. Most
 * tests take one input along two routes, mirroring before or after the transform, or projecting by
 * engine camera and by renderer matrices, and compare the results within a small tolerance. The
 * last test needs no engine camera: it pins which way right and far appear on screen, which a
 * comparison of two routes would miss if both were flipped.
 */
using Purrline.Desktop.Rendering;
using Camera = Purrline.Platform.Rendering.Camera;

namespace Purrline.Desktop.Tests.Rendering;

/// <summary>The crossing from the engine's left-handed world into OpenGL's right-handed one.</summary>
public sealed class RaylibSpaceTests
{
    /// <summary>
    /// Position, rotation axis, degrees and scale. A zero axis stands for no rotation, and the
    /// uneven scales reveal a scale applied in the wrong order.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Transforms => new()
    {
        { new Vector3(1, 2, 3), new Vector3(0, 0, 0), 0f, Vector3.One },
        { new Vector3(-4, 0.5f, 7), new Vector3(0, 1, 0), 35f, new Vector3(2, 1, 0.5f) },
        { new Vector3(0, 0, -2), new Vector3(1, 1, 0), 120f, new Vector3(0.3f, 3, 1) },
        { new Vector3(5, -1, 2), new Vector3(0.2f, -1, 0.7f), -80f, new Vector3(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Instance_rows_place_a_mirrored_mesh_point_where_the_engine_puts_it(Vector3 position, Vector3 axis, float degrees, Vector3 scale)
    {
        // Normalizing a zero axis would give NaN, so that case takes the identity.
        var rotation = axis == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180);
        // System.Numerics multiplies row vectors from the left, so this scales first, then
        // rotates, then moves.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        // Three rows of four floats; the fourth row of an affine matrix is constant and is left
        // out.
        Span<float> rows = stackalloc float[12];
        RaylibSpace.WriteAffineRows(world, rows);
        foreach (var local in new[] { new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.3f, 0.2f, -0.4f), Vector3.Zero })
        {
            // The mesh vertex is given in OpenGL space; in the engine it is the same point mirrored.
            var gl = RaylibSpace.Position(local);
            var p = new Vector4(gl, 1);
            // Each row is dotted with the point as a column vector. With w at 1 its fourth float
            // adds the translation, so Vector3.Zero tests rows[3], rows[7] and rows[11] alone.
            var drawn = new Vector3(Vector4.Dot(new Vector4(rows[0], rows[1], rows[2], rows[3]), p),
                Vector4.Dot(new Vector4(rows[4], rows[5], rows[6], rows[7]), p),
                Vector4.Dot(new Vector4(rows[8], rows[9], rows[10], rows[11]), p));
            // The other order: transform in the engine's space first, mirror afterwards.
            var expected = RaylibSpace.Position(Vector3.Transform(local, world));
            Assert.True(Vector3.Distance(expected, drawn) < 1e-4f, $"{local}: expected {expected}, drawn {drawn}");
            // The full matrix must agree with the packed rows, so both ways of drawing put a point
            // in the same place.
            Assert.True(Vector3.Distance(Vector3.Transform(gl, RaylibSpace.World(world)), drawn) < 1e-4f);
        }
    }

    [Fact]
    public void A_mirrored_rotation_turns_directions_as_the_mirrored_matrix_does()
    {
        // The squares of these components sum to 1.02, and only a unit quaternion is a pure
        // rotation.
        var q = Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.2f, 0.8f));
        var direction = new Vector3(0.2f, 0.4f, 0.9f);
        var viaQuaternion = Vector3.Transform(RaylibSpace.Direction(direction), RaylibSpace.Rotation(q));
        var viaEngine = RaylibSpace.Direction(Vector3.Transform(direction, q));
        Assert.True(Vector3.Distance(viaQuaternion, viaEngine) < 1e-5f, $"{viaQuaternion} vs {viaEngine}");
    }

    public static TheoryData<bool, Vector3> Points => new()
    {
        { false, new Vector3(0, 0, 0) },
        { false, new Vector3(2, 0.5f, 1) },
        { false, new Vector3(-3, 1, 4) },
        { true, new Vector3(1.5f, 0, -1) },
        { true, new Vector3(-2, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_renderers_projection_agrees_with_the_engine_camera(bool orthographic, Vector3 point)
    {
        var host = GameSteps.NewHost();
        // Must match the size and aspect given to ToPixels and ViewProjection below, or the two
        // projections differ for that reason alone.
        host.World.Screen.Width = 540;
        host.World.Screen.Height = 960;
        var o = host.World.Create("Camera");
        o.Position = new Vector3(0.5f, 6f, -7f);
        o.Transform.LookAt(new Vector3(0, 0, 1));
        var camera = o.AddComponent<Camera>(c => { c.Orthographic = orthographic; c.OrthographicSize = 6; c.FieldOfView = 50; });

        var engine = camera.WorldToScreenPoint(point);
        // The f suffix matters: 540 / 960 in integers is 0, not 0.5625.
        var drawn = RaylibSpace.ToPixels(point, RaylibSpace.ViewProjection(camera, 540 / 960f), 540, 960);
        Assert.True(Math.Abs(engine.X - drawn.X) < 0.05f && Math.Abs(engine.Y - drawn.Y) < 0.05f, $"engine ({engine.X}, {engine.Y}), drawn {drawn}");
    }

    [Fact]
    public void Seen_from_the_front_and_above_right_is_right_and_farther_is_higher()
    {
        // From (0, 8, -8) the direction (0, -1, 1) leads straight to the origin, so the centre
        // point sits on the view axis.
        var camera = RaylibSpace.View(new Vector3(0, 8, -8), Transform(new Vector3(0, -1, 1)))
            * RaylibSpace.Perspective(45, 1, 0.1f, 100);
        var centre = RaylibSpace.ToPixels(Vector3.Zero, camera, 100, 100);
        var right = RaylibSpace.ToPixels(Vector3.UnitX, camera, 100, 100);
        var far = RaylibSpace.ToPixels(Vector3.UnitZ, camera, 100, 100);
        Assert.True(right.X > centre.X + 1, $"+x drew at {right}, the centre at {centre}");
        Assert.True(far.Y > centre.Y + 1, $"+z drew at {far}, the centre at {centre} (y up)");
    }

    private static Quaternion Transform(Vector3 forward) => Purrline.Platform.Scene.Transform.LookRotation(forward);
}
