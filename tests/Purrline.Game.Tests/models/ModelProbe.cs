namespace Purrline.Game.Tests.Models;

/// <summary>What a model looks like from outside: the world box its visible parts fill and the colours they use.</summary>
internal static class ModelProbe
{
    public static List<MeshRenderer> Renderers(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// The world-space box of every visible renderer under <paramref name="root"/>: exact for spheres, the box of
    /// the unit shape's bounding box corners for the others (a little generous for turned cylinders, cones, capsules).
    /// </summary>
    public static (Vector3 Min, Vector3 Max) Bounds(SceneObject root, Func<MeshRenderer, bool>? include = null)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in Renderers(root))
        {
            if (!r.Visible || (include is not null && !include(r))) continue;
            var m = r.Transform.WorldMatrix;
            var centre = m.Translation;
            Vector3 half;
            if (r.Shape == PrimitiveShape.Sphere)
                half = 0.5f * new Vector3(
                    MathF.Sqrt(m.M11 * m.M11 + m.M21 * m.M21 + m.M31 * m.M31),
                    MathF.Sqrt(m.M12 * m.M12 + m.M22 * m.M22 + m.M32 * m.M32),
                    MathF.Sqrt(m.M13 * m.M13 + m.M23 * m.M23 + m.M33 * m.M33));
            else
            {
                // A capsule is two units tall along its own y.
                var tall = r.Shape == PrimitiveShape.Capsule ? 2f : 1f;
                half = 0.5f * new Vector3(
                    MathF.Abs(m.M11) + tall * MathF.Abs(m.M21) + MathF.Abs(m.M31),
                    MathF.Abs(m.M12) + tall * MathF.Abs(m.M22) + MathF.Abs(m.M32),
                    MathF.Abs(m.M13) + tall * MathF.Abs(m.M23) + MathF.Abs(m.M33));
            }
            if (r.Shape == PrimitiveShape.Plane) half.Y = 0f;
            min = Vector3.Min(min, centre - half);
            max = Vector3.Max(max, centre + half);
        }
        return (min, max);
    }

    public static HashSet<Color4> Colours(SceneObject root)
    {
        var set = new HashSet<Color4>();
        foreach (var r in Renderers(root)) set.Add(r.Color);
        return set;
    }

    /// <summary>Every component type in the tree, so a test can say the model stays visual.</summary>
    public static HashSet<Type> ComponentTypes(SceneObject root)
    {
        var set = new HashSet<Type>();
        var all = new List<Component>();
        root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var c in all) set.Add(c.GetType());
        return set;
    }
}
