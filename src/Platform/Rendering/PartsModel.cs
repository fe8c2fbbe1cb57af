using System.Numerics;
using Purrline.Platform.Scene;

namespace Purrline.Platform.Rendering;

/// <summary>
/// A model drawn as instanced primitives from one scene object, instead of a tree of objects with a renderer each:
/// its parts (a primitive, a colour, a place) hang on a few bones, the joints an animation moves. Immutable, so one
/// model serves every copy; each copy keeps its own bone poses (<see cref="PartsRenderer"/>). A train of a thousand
/// wagons is then a few thousand objects, not a hundred thousand.
/// </summary>
public sealed class PartsModel
{
    /// <summary>One primitive of the model, placed in the frame of bone <see cref="Bone"/> (-1: the object's own).</summary>
    public readonly record struct Part(PrimitiveShape Shape, int Bone, Matrix4x4 Local, Color4 Color, float Gloss, bool CastShadows, string Name);

    /// <summary>
    /// A joint: its parent bone (-1: the object), the fixed offset from that bone's frame to the frame its pose is
    /// given in (the pivots between them), and its pose at rest.
    /// </summary>
    public readonly record struct Bone(int Parent, Matrix4x4 ParentOffset, Vector3 Position, Quaternion Rotation, Vector3 Scale, string Name);

    private PartsModel(Part[] parts, Bone[] bones)
    {
        Parts = parts;
        Bones = bones;
    }

    public IReadOnlyList<Part> Parts { get; }
    public IReadOnlyList<Bone> Bones { get; }

    /// <summary>
    /// The model of a tree built the usual way: every visible <see cref="MeshRenderer"/> under <paramref name="root"/>
    /// becomes a part, the transforms in <paramref name="bones"/> (all under the root) become the bones, and every
    /// other object between them is folded into the parts' and bones' fixed offsets. The root's own transform is left
    /// out: the object the model is drawn from stands in for it. Bones are listed parents first, so a pose can be
    /// worked out in order.
    /// </summary>
    public static PartsModel Flatten(SceneObject root, IReadOnlyList<Transform> bones)
    {
        var order = new List<Transform>(bones.Count);
        // Parents before children: sort by depth below the root.
        foreach (var b in bones)
        {
            if (!IsUnder(b, root.Transform)) throw new ArgumentException($"Bone '{b.Owner.Name}' is not under '{root.Name}'.", nameof(bones));
            order.Add(b);
        }
        order.Sort((a, b) => Depth(a, root.Transform).CompareTo(Depth(b, root.Transform)));

        var boneList = new Bone[order.Count];
        for (var i = 0; i < order.Count; i++)
        {
            var t = order[i];
            var (parent, offset) = NearestBone(t.Parent!, root.Transform, order);
            boneList[i] = new Bone(parent, offset, t.LocalPosition, t.LocalRotation, t.LocalScale, t.Owner.Name);
        }

        var parts = new List<Part>();
        Collect(root, root.Transform, order, parts);
        return new PartsModel(parts.ToArray(), boneList);
    }

    private static void Collect(SceneObject o, Transform root, List<Transform> bones, List<Part> parts)
    {
        if (!o.ActiveSelf) return;
        if (o.Transform != root && o.GetComponent<MeshRenderer>() is { Visible: true } r)
        {
            var own = bones.IndexOf(o.Transform);
            // A renderer on a bone is drawn in that bone's frame; any other in its nearest bone's, through the pivots.
            var (bone, local) = own >= 0 ? (own, Matrix4x4.Identity) : NearestBone(o.Transform, root, bones);
            parts.Add(new Part(r.Shape, bone, local, r.Color, r.Gloss, r.CastShadows, o.Name));
        }
        for (var i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).Owner, root, bones, parts);
    }

    /// <summary>The nearest bone at or above <paramref name="from"/>, and the matrix from its frame down to <paramref name="from"/>'s.</summary>
    private static (int Bone, Matrix4x4 Offset) NearestBone(Transform from, Transform root, List<Transform> bones)
    {
        var offset = Matrix4x4.Identity;
        for (var t = from; t != root; t = t.Parent!)
        {
            var index = bones.IndexOf(t);
            if (index >= 0) return (index, offset);
            offset *= Local(t);
        }
        return (-1, offset);
    }

    /// <summary>A transform's matrix relative to its parent, as the engine composes it (scale, then rotation, then position).</summary>
    public static Matrix4x4 Local(Transform t) => Compose(t.LocalPosition, t.LocalRotation, t.LocalScale);

    public static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale) => Transform.Compose(position, rotation, scale);

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t.Parent; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static int Depth(Transform t, Transform root)
    {
        var d = 0;
        for (var p = t; p != root && p is not null; p = p.Parent) d++;
        return d;
    }
}

/// <summary>
/// Draws a <see cref="PartsModel"/> at this object, each part an instance of its primitive, with this copy's own bone
/// poses (an animation sets them; they start at rest). The renderer works the bones out parents first every frame.
/// </summary>
public sealed class PartsRenderer : Component
{
    private PartsModel? _model;
    // One array of whole poses rather than one per channel: an animation sets every channel of a bone together, and a
    // long train of cats then reads and writes one block per cat, not three scattered ones.
    private Pose[] _poses = [];

    private struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    public PartsModel? Model
    {
        get => _model;
        set
        {
            _model = value;
            var n = value?.Bones.Count ?? 0;
            _poses = new Pose[n];
            for (var i = 0; i < n; i++)
            {
                var b = value!.Bones[i];
                _poses[i] = new Pose { Position = b.Position, Rotation = b.Rotation, Scale = b.Scale };
            }
        }
    }

    /// <summary>A hidden renderer draws nothing; the object stays active.</summary>
    public bool Visible { get; set; } = true;

    public int BoneCount => _poses.Length;

    /// <summary>The bone called <paramref name="name"/>, or -1.</summary>
    public int BoneIndex(string name)
    {
        if (_model is null) return -1;
        for (var i = 0; i < _model.Bones.Count; i++) if (_model.Bones[i].Name == name) return i;
        return -1;
    }

    public Vector3 GetPosition(int bone) => _poses[bone].Position;
    public Quaternion GetRotation(int bone) => _poses[bone].Rotation;
    public Vector3 GetScale(int bone) => _poses[bone].Scale;
    public void SetPosition(int bone, Vector3 value) => _poses[bone].Position = value;
    public void SetRotation(int bone, Quaternion value) => _poses[bone].Rotation = value;
    public void SetScale(int bone, Vector3 value) => _poses[bone].Scale = value;

    /// <summary>
    /// Every bone's world matrix into <paramref name="into"/> (at least <see cref="BoneCount"/> long), from this
    /// object's world matrix; part i's world matrix is then its local times the matrix of its bone.
    /// </summary>
    public void BoneMatrices(Span<Matrix4x4> into)
    {
        if (_model is null) return;
        var world = Transform.WorldMatrix;
        var bones = _model.Bones;
        for (var i = 0; i < _poses.Length; i++)
        {
            var b = bones[i];
            var parent = b.Parent < 0 ? world : into[b.Parent];
            ref var pose = ref _poses[i];
            into[i] = PartsModel.Compose(pose.Position, pose.Rotation, pose.Scale) * b.ParentOffset * parent;
        }
    }
}
