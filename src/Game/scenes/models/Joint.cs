
namespace Purrline.Game.Scenes.Models;

/// <summary>
/// What a model's animation moves: an object's transform in a model built as a tree of objects, or a bone of a model
/// drawn from instanced parts (<see cref="PartsRenderer"/>). The motion reads and writes it the same way either way.
/// </summary>
internal readonly struct Joint
{
    private readonly Transform? _transform;
    private readonly PartsRenderer? _parts;
    private readonly int _bone;

    public Joint(Transform transform) => _transform = transform;

    public Joint(PartsRenderer parts, int bone)
    {
        if (bone < 0 || bone >= parts.BoneCount) throw new ArgumentOutOfRangeException(nameof(bone), bone, "The model has no such bone.");
        _parts = parts;
        _bone = bone;
    }

    public bool IsSet => _transform is not null || _parts is not null;

    /// <summary>The object moved, for a joint of a tree-built model.</summary>
    public Transform? Transform => _transform;

    /// <summary>The renderer whose bone is moved, and the bone, for a joint of an instanced model.</summary>
    public PartsRenderer? Parts => _parts;
    public int Bone => _bone;

    public Vector3 LocalPosition
    {
        get => _transform?.LocalPosition ?? _parts!.GetPosition(_bone);
        set
        {
            if (_transform is not null) _transform.LocalPosition = value;
            else _parts!.SetPosition(_bone, value);
        }
    }

    public Quaternion LocalRotation
    {
        get => _transform?.LocalRotation ?? _parts!.GetRotation(_bone);
        set
        {
            if (_transform is not null) _transform.LocalRotation = value;
            else _parts!.SetRotation(_bone, value);
        }
    }

    public Vector3 LocalScale
    {
        get => _transform?.LocalScale ?? _parts!.GetScale(_bone);
        set
        {
            if (_transform is not null) _transform.LocalScale = value;
            else _parts!.SetScale(_bone, value);
        }
    }
}
