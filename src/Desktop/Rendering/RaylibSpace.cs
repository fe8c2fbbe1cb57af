using System.Numerics;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;

namespace Purrline.Desktop.Rendering;

/// <summary>
/// The engine's world is left-handed (+x right, +y up, +z forward) and OpenGL's is right-handed, so everything
/// crossing over is mirrored in z: M = diag(1, 1, -1), a world matrix W becomes M·W·M, a position (x, y, -z) and a
/// rotation (x, y, z, w) becomes (-x, -y, z, w). A camera looking along the engine's +z then looks along OpenGL's -z,
/// which is exactly how an OpenGL camera looks, so views need no further flip.
/// <para>Matrices here follow System.Numerics (row vectors, translation in M41..M43).</para>
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Position(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A direction mirrors like a position.</summary>
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>M·W·M: the elements with exactly one z index change sign.</summary>
    public static Matrix4x4 World(in Matrix4x4 w)
    {
        var m = w;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M43 = -m.M43;
        m.M34 = -m.M34;
        return m;
    }

    /// <summary>
    /// Writes the mirrored world matrix as the three rows of a column-vector affine transform (12 floats), the form
    /// the instanced shader reads: world = (dot(r0, p), dot(r1, p), dot(r2, p)) with p = (x, y, z, 1).
    /// </summary>
    public static void WriteAffineRows(in Matrix4x4 w, Span<float> rows)
    {
        rows[0] = w.M11; rows[1] = w.M21; rows[2] = -w.M31; rows[3] = w.M41;
        rows[4] = w.M12; rows[5] = w.M22; rows[6] = -w.M32; rows[7] = w.M42;
        rows[8] = -w.M13; rows[9] = -w.M23; rows[10] = w.M33; rows[11] = -w.M43;
    }

    /// <summary>The view matrix of an engine camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var camera = Matrix4x4.CreateFromQuaternion(Rotation(rotation)) * Matrix4x4.CreateTranslation(Position(position));
        Matrix4x4.Invert(camera, out var view);
        return view;
    }

    /// <summary>OpenGL perspective (depth -1..1), vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection (depth -1..1) of a box <paramref name="halfWidth"/> by <paramref name="halfHeight"/>.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, 2f / (near - far), 0,
        0, 0, (far + near) / (near - far), 1);

    /// <summary>View times projection for an engine camera drawn into a target of the given aspect.</summary>
    public static Matrix4x4 ViewProjection(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var view = View(t.Position, t.Rotation);
        var near = MathF.Max(camera.Near, 1e-3f);
        var far = MathF.Max(camera.Far, near + 1e-2f);
        var projection = camera.Orthographic
            ? Orthographic(camera.OrthographicSize * aspect, camera.OrthographicSize, near, far)
            : Perspective(camera.FieldOfView, aspect, near, far);
        return view * projection;
    }

    /// <summary>Where an engine world point lands in a target of <paramref name="width"/> by <paramref name="height"/> pixels, y up.</summary>
    public static Vector2 ToPixels(Vector3 world, in Matrix4x4 viewProjection, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(Position(world), 1f), viewProjection);
        var w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector2((clip.X / w + 1f) * 0.5f * width, (clip.Y / w + 1f) * 0.5f * height);
    }

    /// <summary>Raylib's colour from the engine's.</summary>
    public static Raylib_cs.Color Color(Color4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));
}
