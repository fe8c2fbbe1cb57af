using System.Numerics;

namespace Purrline.Platform.Physics;

/// <summary>
/// A volume as it stands in the world for one physics step: centre, orientation and extents after the object's
/// world transform, with its axis-aligned bounds for the broad phase. Cached per volume and rebuilt only when the
/// transform or the volume's shape changed.
/// </summary>
internal struct WorldShape
{
    // A moving volume is rebuilt every step, so what a sphere needs comes first, its settings with it: the first 64
    // bytes are all a moving sphere's step reads and writes.
    public Vector3 Center;
    /// <summary>Sphere radius in world units (boxes: the bounding radius).</summary>
    public float Radius;
    /// <summary>Half the bounds on each axis (a sphere: its radius); the bounds are Center - Extent to Center + Extent.</summary>
    public Vector3 Extent;
    public VolumeShape Kind;
    // Cache key: the shape is rebuilt when the transform's version changes, or when Cached is cleared (a setting changed).
    public int TransformVersion;
    /// <summary>False when the transform holds NaN or infinity: such a volume touches nothing.</summary>
    public bool Valid;
    public bool Moving;
    public bool Participating;
    public bool Cached;
    /// <summary>Its object has another volume; only then can a candidate pair be one object with itself.</summary>
    public bool SharesObject;

    // The volume's own settings, copied in when it registers and whenever one changes, so a step reads the shape
    // array and the transform, never the volume object itself.
    /// <summary>Enabled and a trigger: it takes part in contacts.</summary>
    public bool Takes;
    public bool LocalMoving;
    public VolumeShape LocalKind;
    public float LocalRadius;
    public Vector3 LocalCenter;
    public Vector3 LocalSize;

    /// <summary>
    /// A moving sphere on an object that sits exactly on its parent (a wagon's track sensor): the slot, plus one, of a
    /// moving volume on that parent, stepped just before it, whose world matrix it shares; 0 for none.
    /// </summary>
    public int Carrier;
    /// <summary>Counted by its transform and those above it as a still volume (see <see cref="Scene.Transform.StillVolumes"/>).</summary>
    public bool Watched;
    public long OwnerId;
    public long Order;

    public readonly Vector3 Min => Center - Extent;
    public readonly Vector3 Max => Center + Extent;

    /// <summary>Box axes (unit length) and half extents along them, in world units; not kept for spheres.</summary>
    public Vector3 AxisX, AxisY, AxisZ, Half;

    /// <summary>Takes the volume's settings and builds its world shape from them.</summary>
    public void Build(TriggerVolume v, Scene.Transform t)
    {
        TakeSettings(v);
        Build(t);
    }

    public void TakeSettings(TriggerVolume v)
    {
        LocalKind = v.Shape;
        LocalRadius = v.Radius;
        LocalSize = v.Size;
        LocalCenter = v.Center;
        Takes = v.Enabled && v.IsTrigger;
        LocalMoving = v.IsMoving;
    }

    /// <summary>The world shape from the settings taken last and the transform as it stands.</summary>
    public void Build(Scene.Transform t)
    {
        var m = t.WorldMatrix;
        Kind = LocalKind;
        Center = Vector3.Transform(LocalCenter, m);
        if (Kind == VolumeShape.Sphere) BuildSphere(m);
        else BuildBox(t, m);
        Valid = IsFinite(Min) && IsFinite(Max);
    }

    private void BuildSphere(in Matrix4x4 m)
    {
        // The largest scale axis; one square root, as the root of the largest square is the largest root.
        var scaleSquared = MathF.Max(Row(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(Row(m.M21, m.M22, m.M23).LengthSquared(), Row(m.M31, m.M32, m.M33).LengthSquared()));
        Radius = MathF.Abs(LocalRadius) * MathF.Sqrt(scaleSquared);
        Extent = new Vector3(Radius);
    }

    private void BuildBox(Scene.Transform t, in Matrix4x4 m)
    {
        var scale = new Vector3(Row(m.M11, m.M12, m.M13).Length(), Row(m.M21, m.M22, m.M23).Length(), Row(m.M31, m.M32, m.M33).Length());
        var q = t.Rotation;
        AxisX = Vector3.Transform(Vector3.UnitX, q);
        AxisY = Vector3.Transform(Vector3.UnitY, q);
        AxisZ = Vector3.Transform(Vector3.UnitZ, q);
        Half = Vector3.Abs(LocalSize) * 0.5f * scale;
        Radius = Half.Length();
        Extent = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
    }

    // Rows of the world matrix are the local axes scaled by the world scale (no shear assumed).
    private static Vector3 Row(float x, float y, float z) => new(x, y, z);

    // x - x is 0 exactly when x is finite (infinity and NaN give NaN), which tests all three lanes at once.
    private static bool IsFinite(Vector3 v) => v - v == Vector3.Zero;

    /// <summary>Exact touch test (touching surfaces count).</summary>
    public static bool Touching(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == VolumeShape.Sphere)
        {
            return b.Kind == VolumeShape.Sphere ? SpheresTouch(a.Center, a.Radius, b.Center, b.Radius) : SphereBox(a, b);
        }
        return b.Kind == VolumeShape.Sphere ? SphereBox(b, a) : BoxBox(a, b);
    }

    public static bool SpheresTouch(Vector3 ca, float ra, Vector3 cb, float rb)
    {
        var r = ra + rb;
        return Vector3.DistanceSquared(ca, cb) <= r * r;
    }

    private static bool SphereBox(in WorldShape s, in WorldShape box)
    {
        // Closest point of the box to the sphere's centre, in the box's frame.
        var d = s.Center - box.Center;
        var x = Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        var y = Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        var z = Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        var closest = box.Center + box.AxisX * x + box.AxisY * y + box.AxisZ * z;
        return Vector3.DistanceSquared(closest, s.Center) <= s.Radius * s.Radius;
    }

    /// <summary>Separating axis test over the 15 candidate axes of two oriented boxes.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> ba = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ah = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> bh = [b.Half.X, b.Half.Y, b.Half.Z];
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        // A small bias keeps near-parallel edge pairs from producing a false separating axis.
        const float Bias = 1e-5f;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(aa[i], ba[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + Bias;
            }
        var d = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(d, aa[0]), Vector3.Dot(d, aa[1]), Vector3.Dot(d, aa[2])];

        for (var i = 0; i < 3; i++)
        {
            var rb = bh[0] * ar[i * 3] + bh[1] * ar[i * 3 + 1] + bh[2] * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ah[i] + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ah[0] * ar[j] + ah[1] * ar[3 + j] + ah[2] * ar[6 + j];
            var tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + bh[j]) return false;
        }
        // Cross products of an axis of A (i) with an axis of B (j).
        for (var i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = ah[i1] * ar[i2 * 3 + j] + ah[i2] * ar[i1 * 3 + j];
                var rb = bh[j1] * ar[i * 3 + j2] + bh[j2] * ar[i * 3 + j1];
                var tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Distance along a unit ray to where it enters the shape; false when it misses, or starts inside
    /// (a ray cast from inside a volume does not report that volume).
    /// </summary>
    public readonly bool RayEnter(Vector3 origin, Vector3 dir, out float distance)
    {
        distance = 0;
        if (!Valid) return false;
        if (Kind == VolumeShape.Sphere)
        {
            var m = origin - Center;
            var c = Vector3.Dot(m, m) - Radius * Radius;
            if (c <= 0) return false;
            var b = Vector3.Dot(m, dir);
            if (b > 0) return false;
            var disc = b * b - c;
            if (disc < 0) return false;
            distance = -b - MathF.Sqrt(disc);
            return true;
        }
        // Slabs in the box's own frame.
        var o = origin - Center;
        Span<Vector3> axes = [AxisX, AxisY, AxisZ];
        Span<float> half = [Half.X, Half.Y, Half.Z];
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var inside = true;
        for (var i = 0; i < 3; i++)
        {
            var p = Vector3.Dot(o, axes[i]);
            var v = Vector3.Dot(dir, axes[i]);
            if (MathF.Abs(p) > half[i]) inside = false;
            if (MathF.Abs(v) < 1e-12f)
            {
                if (MathF.Abs(p) > half[i]) return false;
                continue;
            }
            var t1 = (-half[i] - p) / v;
            var t2 = (half[i] - p) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (inside || tMin < 0) return false;
        distance = tMin;
        return true;
    }
}
