using System.Numerics;
using Purrline.Platform.Rendering;

namespace Purrline.Desktop.Rendering;

/// <summary>
/// Every mesh the renderer draws: the engine's primitive shapes, then the renderer's own (line joints and particles).
/// </summary>
public enum MeshKind
{
    Cube, Sphere, Cylinder, Cone, Plane, Torus, Capsule,
    /// <summary>A flat circle facing +y, diameter 1: rounded joints of lines.</summary>
    Disc,
    /// <summary>A double-sided 1x1 square in the xy plane: confetti.</summary>
    Card,
    /// <summary>A double-sided heart in the xy plane, about 1 wide.</summary>
    Heart,
    /// <summary>A double-sided four-pointed star in the xy plane, 1 across: sparkles.</summary>
    Star,
}

/// <summary>Triangles of one mesh: positions and normals (xyz per vertex) and 16-bit indices, front faces counter-clockwise.</summary>
public sealed class MeshData
{
    public MeshData(float[] positions, float[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public float[] Positions { get; }
    public float[] Normals { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;

    public Vector3 Position(int vertex) => new(Positions[vertex * 3], Positions[vertex * 3 + 1], Positions[vertex * 3 + 2]);
    public Vector3 Normal(int vertex) => new(Normals[vertex * 3], Normals[vertex * 3 + 1], Normals[vertex * 3 + 2]);
}

/// <summary>
/// Builds the unit-sized shapes, in OpenGL's right-handed space (every shape is symmetric in z, so the engine's
/// mirror changes nothing about them): cube 1x1x1; sphere diameter 1; cylinder and cone diameter 1 and height 1
/// centred on the origin (the cone's tip up); plane 1x1 facing +y; torus lying flat, 1 across with a tube 0.3 thick;
/// capsule diameter 1 and height 2. <c>detail</c> is the graphics setting's ring and slice count.
/// </summary>
public static class PrimitiveGeometry
{
    public static MeshData Build(MeshKind kind, int detail)
    {
        detail = Math.Clamp(detail, 4, 64);
        var b = new Builder();
        switch (kind)
        {
            case MeshKind.Cube: Cube(b); break;
            case MeshKind.Sphere: Sphere(b, detail); break;
            case MeshKind.Cylinder: Cylinder(b, Math.Max(8, detail)); break;
            case MeshKind.Cone: Cone(b, Math.Max(8, detail)); break;
            case MeshKind.Plane: Plane(b); break;
            // A tube count that is a multiple of four puts vertices on the top and bottom of the tube.
            case MeshKind.Torus: Torus(b, Math.Max(8, detail + detail / 2), (Math.Max(8, detail / 2 + 2) + 3) / 4 * 4); break;
            case MeshKind.Capsule: Capsule(b, detail); break;
            case MeshKind.Disc: Disc(b, Math.Max(8, detail)); break;
            case MeshKind.Card: Card(b); break;
            case MeshKind.Heart: Heart(b, Math.Max(12, detail * 2)); break;
            case MeshKind.Star: Star(b); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "No such mesh.");
        }
        return b.ToMesh();
    }

    public static MeshKind KindOf(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => MeshKind.Cube,
        PrimitiveShape.Sphere => MeshKind.Sphere,
        PrimitiveShape.Cylinder => MeshKind.Cylinder,
        PrimitiveShape.Cone => MeshKind.Cone,
        PrimitiveShape.Plane => MeshKind.Plane,
        PrimitiveShape.Torus => MeshKind.Torus,
        PrimitiveShape.Capsule => MeshKind.Capsule,
        _ => MeshKind.Cube,
    };

    /// <summary>Half the largest extent of a unit mesh (capsules are 2 tall), for bounds.</summary>
    public static float Radius(MeshKind kind) => kind == MeshKind.Capsule ? 1f : 0.87f;

    private static void Cube(Builder b)
    {
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face, with u × v = n so the quad winds counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            var c = n * 0.5f;
            var i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n);
            var i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n);
            var i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n);
            var i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n);
            b.Quad(i0, i1, i2, i3);
        }
    }

    private static void Sphere(Builder b, int detail)
    {
        var rings = detail;
        var slices = detail;
        var start = b.Count;
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= slices; s++)
            {
                var phi = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * 0.5f, n);
            }
        }
        Grid(b, start, rings, slices);
    }

    private static void Cylinder(Builder b, int slices)
    {
        var start = b.Count;
        for (var y = 0; y <= 1; y++)
        {
            for (var s = 0; s <= slices; s++)
            {
                var n = Around(s, slices);
                b.Vertex(new Vector3(n.X * 0.5f, 0.5f - y, n.Z * 0.5f), n);
            }
        }
        Grid(b, start, 1, slices);
        Cap(b, slices, 0.5f, 0.5f, up: true);
        Cap(b, slices, -0.5f, 0.5f, up: false);
    }

    private static void Cone(Builder b, int slices)
    {
        // Side normals lean up by the slope: radius 0.5 over height 1.
        var start = b.Count;
        for (var s = 0; s <= slices; s++)
        {
            var mid = Around(s + 0.5f, slices);
            b.Vertex(new Vector3(0, 0.5f, 0), Vector3.Normalize(new Vector3(mid.X, 0.5f, mid.Z)));
        }
        var ring = b.Count;
        for (var s = 0; s <= slices; s++)
        {
            var a = Around(s, slices);
            b.Vertex(new Vector3(a.X * 0.5f, -0.5f, a.Z * 0.5f), Vector3.Normalize(new Vector3(a.X, 0.5f, a.Z)));
        }
        for (var s = 0; s < slices; s++) b.Triangle(start + s, ring + s, ring + s + 1);
        Cap(b, slices, -0.5f, 0.5f, up: false);
    }

    private static void Plane(Builder b)
    {
        var n = Vector3.UnitY;
        var i0 = b.Vertex(new Vector3(-0.5f, 0, -0.5f), n);
        var i1 = b.Vertex(new Vector3(0.5f, 0, -0.5f), n);
        var i2 = b.Vertex(new Vector3(0.5f, 0, 0.5f), n);
        var i3 = b.Vertex(new Vector3(-0.5f, 0, 0.5f), n);
        b.Quad(i0, i1, i2, i3);
    }

    private static void Torus(Builder b, int major, int minor)
    {
        const float ringRadius = 0.35f, tubeRadius = 0.15f;
        var start = b.Count;
        for (var i = 0; i <= major; i++)
        {
            var around = Around(i, major);
            for (var j = 0; j <= minor; j++)
            {
                var t = 2 * MathF.PI * j / minor;
                var n = around * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Vertex(around * ringRadius + n * tubeRadius, n);
            }
        }
        Grid(b, start, major, minor);
    }

    private static void Capsule(Builder b, int detail)
    {
        // A sphere split at its equator, the halves pushed apart by the straight part (1 long).
        var rings = detail % 2 == 0 ? detail : detail + 1;
        var slices = detail;
        var start = b.Count;
        for (var r = 0; r <= rings + 1; r++)
        {
            var upper = r <= rings / 2;
            var theta = MathF.PI * (upper ? r : r - 1) / rings;
            for (var s = 0; s <= slices; s++)
            {
                var phi = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * 0.5f + new Vector3(0, upper ? 0.5f : -0.5f, 0), n);
            }
        }
        Grid(b, start, rings + 1, slices);
    }

    private static void Disc(Builder b, int slices) => Cap(b, slices, 0f, 0.5f, up: true);

    private static void Card(Builder b)
    {
        Span<Vector2> outline = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
        FlatBothSides(b, Vector2.Zero, outline);
    }

    private static void Heart(Builder b, int points)
    {
        // The classic heart curve, scaled to about 1 across and centred on its widest part.
        Span<Vector2> outline = stackalloc Vector2[points];
        for (var i = 0; i < points; i++)
        {
            var t = 2 * MathF.PI * i / points;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            outline[points - 1 - i] = new Vector2(x, y + 2f) / 34f;
        }
        FlatBothSides(b, new Vector2(0, 0.02f), outline);
    }

    private static void Star(Builder b)
    {
        Span<Vector2> outline = stackalloc Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 4;
            var r = i % 2 == 0 ? 0.5f : 0.14f;
            outline[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        FlatBothSides(b, Vector2.Zero, outline);
    }

    /// <summary>A fan from <paramref name="centre"/> over a counter-clockwise outline, once facing +z and once facing -z.</summary>
    private static void FlatBothSides(Builder b, Vector2 centre, ReadOnlySpan<Vector2> outline)
    {
        for (var side = 0; side < 2; side++)
        {
            var n = side == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            var c = b.Vertex(new Vector3(centre, 0), n);
            var first = b.Count;
            foreach (var p in outline) b.Vertex(new Vector3(p, 0), n);
            for (var i = 0; i < outline.Length; i++)
            {
                var a = first + i;
                var next = first + (i + 1) % outline.Length;
                if (side == 0) b.Triangle(c, a, next);
                else b.Triangle(c, next, a);
            }
        }
    }

    /// <summary>A flat circle at height <paramref name="y"/>, facing up or down.</summary>
    private static void Cap(Builder b, int slices, float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = b.Vertex(new Vector3(0, y, 0), n);
        var first = b.Count;
        for (var s = 0; s <= slices; s++)
        {
            var a = Around(s, slices);
            b.Vertex(new Vector3(a.X * radius, y, a.Z * radius), n);
        }
        for (var s = 0; s < slices; s++)
        {
            // Seen from above, increasing angle (x towards z) runs clockwise, so the top cap takes them in reverse.
            if (up) b.Triangle(centre, first + s + 1, first + s);
            else b.Triangle(centre, first + s, first + s + 1);
        }
    }

    /// <summary>Triangles between consecutive rows of a (rows + 1) x (columns + 1) vertex grid.</summary>
    private static void Grid(Builder b, int start, int rows, int columns)
    {
        var stride = columns + 1;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var i00 = start + r * stride + c;
                var i01 = i00 + 1;
                var i10 = i00 + stride;
                var i11 = i10 + 1;
                b.Triangle(i00, i01, i11);
                b.Triangle(i00, i11, i10);
            }
        }
    }

    private static Vector3 Around(float step, int steps)
    {
        var a = 2 * MathF.PI * step / steps;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    private sealed class Builder
    {
        private readonly List<float> _positions = new();
        private readonly List<float> _normals = new();
        private readonly List<ushort> _indices = new();

        public int Count => _positions.Count / 3;

        public int Vertex(Vector3 p, Vector3 n)
        {
            _positions.Add(p.X); _positions.Add(p.Y); _positions.Add(p.Z);
            _normals.Add(n.X); _normals.Add(n.Y); _normals.Add(n.Z);
            return Count - 1;
        }

        /// <summary>
        /// Adds a triangle, wound so that its face agrees with its vertex normals (the grids above do not promise an
        /// order); triangles with no area (at the poles) are dropped.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            var pa = P(a); var pb = P(b); var pc = P(c);
            var face = Vector3.Cross(pb - pa, pc - pa);
            if (face.LengthSquared() < 1e-14f) return;
            var n = N(a) + N(b) + N(c);
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            _indices.Add(checked((ushort)a)); _indices.Add(checked((ushort)b)); _indices.Add(checked((ushort)c));
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        private Vector3 P(int i) => new(_positions[i * 3], _positions[i * 3 + 1], _positions[i * 3 + 2]);
        private Vector3 N(int i) => new(_normals[i * 3], _normals[i * 3 + 1], _normals[i * 3 + 2]);

        public MeshData ToMesh() => new(_positions.ToArray(), _normals.ToArray(), _indices.ToArray());
    }
}
