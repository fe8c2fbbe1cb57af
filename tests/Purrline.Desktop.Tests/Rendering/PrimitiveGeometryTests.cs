/*
 * Builds meshes with PrimitiveGeometry.Build and checks them from their raw vertices and indices,
 * without a window. Extents come from the positions, while facing comes from the cross product of
 * two triangle edges, so it depends on index order and not on the stored normals. Those normals
 * get a separate length check. Corners turns a triangle number into its three positions for the
 * facing tests.
 */
using Purrline.Desktop.Rendering;

namespace Purrline.Desktop.Tests.Rendering;

/// <summary>The renderer's meshes: the sizes the engine documents, and faces that point the way they are lit and culled.</summary>
public sealed class PrimitiveGeometryTests
{
    /// <summary>
    /// Lowest and highest corner of each mesh around its own origin. The torus reaches 0.5 because
    /// its ring radius of 0.35 and tube radius of 0.15 add up; the capsule is twice as tall as it
    /// is wide.
    /// </summary>
    public static TheoryData<MeshKind, Vector3, Vector3> Bounds => new()
    {
        { MeshKind.Cube, new Vector3(-0.5f), new Vector3(0.5f) },
        { MeshKind.Sphere, new Vector3(-0.5f), new Vector3(0.5f) },
        { MeshKind.Cylinder, new Vector3(-0.5f), new Vector3(0.5f) },
        { MeshKind.Cone, new Vector3(-0.5f), new Vector3(0.5f) },
        { MeshKind.Plane, new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f) },
        { MeshKind.Torus, new Vector3(-0.5f, -0.15f, -0.5f), new Vector3(0.5f, 0.15f, 0.5f) },
        { MeshKind.Capsule, new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f) },
        { MeshKind.Disc, new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f) },
        { MeshKind.Card, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
        { MeshKind.Star, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Shapes_have_the_documented_size(MeshKind kind, Vector3 min, Vector3 max)
    {
        // Size must not depend on detail: a coarse ring whose vertices miss an axis would come out
        // too small.
        foreach (var detail in new[] { 8, 16, 24 })
        {
            var mesh = PrimitiveGeometry.Build(kind, detail);
            // Starting at the opposite extremes lets the first vertex replace both; a mesh without
            // vertices keeps them and fails the check below.
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                lo = Vector3.Min(lo, mesh.Position(i));
                hi = Vector3.Max(hi, mesh.Position(i));
            }
            Assert.True(Vector3.Distance(lo, min) < 0.02f && Vector3.Distance(hi, max) < 0.02f, $"{kind} at detail {detail} spans {lo}..{hi}");
        }
    }

    [Theory]
    [InlineData(MeshKind.Cube)]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Cone)]
    [InlineData(MeshKind.Capsule)]
    public void Closed_shapes_face_outward_counter_clockwise(MeshKind kind)
    {
        var mesh = PrimitiveGeometry.Build(kind, 12);
        // Without this an empty mesh would pass, as the loop would check nothing.
        Assert.True(mesh.TriangleCount > 0);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            // For corners that run counter-clockwise seen from outside, this points outward.
            // Swapping two indices flips it, and a triangle without area gives zero, which fails
            // the strict comparison too.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3;
            // Outward from the axis for the round sides and from the centre for the caps: both hold for convex shapes.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{kind} triangle {t} at {centroid} faces inward");
        }
    }

    [Fact]
    public void The_torus_faces_away_from_its_tube_centre()
    {
        var mesh = PrimitiveGeometry.Build(MeshKind.Torus, 12);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            var centroid = (a + b + c) / 3;
            // The nearest point on the circle through the middle of the tube. The origin won't do
            // as reference, since the inner side faces it: a centroid at (0.2, 0, 0) has its ring
            // point at (0.35, 0, 0), so outward there is -x, towards the axis.
            var ring = Vector3.Normalize(new Vector3(centroid.X, 0, centroid.Z)) * 0.35f;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centroid - ring) > 0, $"torus triangle {t} faces inward");
        }
    }

    [Theory]
    [InlineData(MeshKind.Plane, 1)]
    [InlineData(MeshKind.Disc, 1)]
    [InlineData(MeshKind.Card, 2)]
    [InlineData(MeshKind.Heart, 2)]
    [InlineData(MeshKind.Star, 2)]
    public void Flat_shapes_face_up_or_both_ways(MeshKind kind, int sides)
    {
        var mesh = PrimitiveGeometry.Build(kind, 12);
        var normals = new HashSet<Vector3>();
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Rounding folds tiny float differences together, so the set holds one entry for each
            // direction faced.
            normals.Add(new Vector3(MathF.Round(n.X), MathF.Round(n.Y), MathF.Round(n.Z)));
        }
        Assert.Equal(sides, normals.Count);
        // One-sided shapes lie flat and face up. Two-sided ones stand upright with triangles for
        // front and back; sorting by Z puts the front first, because a set promises no order.
        if (sides == 1) Assert.Equal(Vector3.UnitY, normals.Single());
        else Assert.Equal([Vector3.UnitZ, -Vector3.UnitZ], normals.OrderByDescending(n => n.Z));
    }

    [Fact]
    public void Vertex_normals_are_unit_length_and_detail_adds_triangles()
    {
        // Walks the enum itself, so a newly added kind is checked without a change here.
        foreach (var kind in Enum.GetValues<MeshKind>())
        {
            var mesh = PrimitiveGeometry.Build(kind, 16);
            for (var i = 0; i < mesh.VertexCount; i++) Assert.True(MathF.Abs(mesh.Normal(i).Length() - 1) < 1e-4f, $"{kind} normal {i}");
        }
        Assert.True(PrimitiveGeometry.Build(MeshKind.Sphere, 24).TriangleCount > PrimitiveGeometry.Build(MeshKind.Sphere, 8).TriangleCount);
    }

    /// <summary>
    /// Three indices in a row make a triangle: number 2 reads indices 6, 7 and 8. Their order is
    /// kept, because the facing tests read the winding from it.
    /// </summary>
    private static (Vector3, Vector3, Vector3) Corners(MeshData mesh, int triangle) =>
        (mesh.Position(mesh.Indices[triangle * 3]), mesh.Position(mesh.Indices[triangle * 3 + 1]), mesh.Position(mesh.Indices[triangle * 3 + 2]));
}
