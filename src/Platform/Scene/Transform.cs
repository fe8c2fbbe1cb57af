using System.Numerics;

namespace Purrline.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world values
/// derived on demand. The world is left-handed like the phone engines the game was designed on:
/// +x right, +y up, +z forward.
/// <para>World values are cached and checked when read, not pushed down the subtree when set: a transform counts its
/// own changes, its <see cref="Version"/> is that count plus its parent's version, and the cache holds the version it
/// was worked out for. Moving a wagon then touches the wagon alone, not its model, rider and sensor as well, which
/// mostly nobody reads in that step.</para>
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    // Own changes (local values, parent): with the parent's version this makes up Version.
    private int _localVersion = 1;
    // The Version the cached world values were worked out for; 0 is never a version, so a new transform is stale.
    private int _worldVersion;
    // Most objects have no children (model parts, sensors): the list is made with the first.
    private List<Transform>? _children;
    private static readonly List<Transform> NoChildren = new(0);

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => (_children ?? NoChildren)[index];
    public IReadOnlyList<Transform> Children => _children ?? NoChildren;

    /// <summary>
    /// Changes whenever the world matrix may have changed (every own change and every change above); readers use it to
    /// skip unchanged objects. A sum of counts that only grow, so it never comes back to a value it had.
    /// </summary>
    public int Version
    {
        get
        {
            var v = _localVersion;
            for (var p = Parent; p is not null; p = p.Parent) v += p._localVersion;
            return v;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring any shear a rotated non-uniform parent may add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object so that its forward (+z) points at <paramref name="target"/>; a target on the spot changes nothing.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(d);
    }

    public static Quaternion LookRotation(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(d.X, d.Z);
        var pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Turns about the world vertical axis by <paramref name="degrees"/>.</summary>
    public void RotateY(float degrees) =>
        LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * _localRotation;

    /// <summary>Moves this transform under <paramref name="parent"/> as its last child.</summary>
    /// <param name="keepWorld">true keeps the world position, rotation and scale; false keeps the local values.</param>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant.");
        var wasActive = Owner.ActiveInHierarchy;
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (keepWorld) { pos = Position; rot = Rotation; scale = LossyScale; }
        var before = Version;
        // The still volumes this subtree carries are counted by the new line of parents instead of the old one.
        CountStillVolumesAbove(-1);
        Parent?._children?.Remove(this);
        Parent = parent;
        if (parent is not null) (parent._children ??= new List<Transform>()).Add(this);
        CountStillVolumesAbove(+1);
        // Another parent's count can be lower: lift our own so the version (ours and our subtree's) still moves on.
        var after = Version;
        if (after <= before) _localVersion += before - after;
        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            Rotation = rot;
            Position = pos;
        }
        MarkDirty();
        Owner.OnHierarchyChanged(wasActive);
    }

    public int SiblingIndex => Parent?._children?.IndexOf(this) ?? -1;

    public Transform? Find(string name)
    {
        if (_children is null) return null;
        foreach (var c in _children) if (c.Owner.Name == name) return c;
        return null;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>
    /// Still trigger volumes on this object and below it, kept by the physics world: a change here tells it to sort
    /// its still grid again. Nearly every transform counts none, and then a change costs one test more.
    /// </summary>
    internal int StillVolumes;

    /// <summary>
    /// A volume here takes its world shape from a volume on the parent, as this transform sits exactly on it: a change
    /// of this transform's own values tells the physics world to check that again.
    /// </summary>
    internal bool CarriedShape;

    // Adds (sign +1) or takes off (-1) this subtree's still volumes from every transform above it.
    private void CountStillVolumesAbove(int sign)
    {
        if (StillVolumes == 0) return;
        for (var p = Parent; p is not null; p = p.Parent) p.StillVolumes += sign * StillVolumes;
    }

    private void MarkDirty()
    {
        _localVersion++;
        if (StillVolumes != 0) Owner.World.Physics.StillTransformChanged();
        if (CarriedShape) Owner.World.Physics.CarriedTransformChanged();
    }

    private void Refresh() => Refreshed();

    /// <summary>
    /// Brings the cached world values up to date, parents first in one walk up the chain, and returns the version
    /// they stand for (the physics world's cache key).
    /// </summary>
    internal int Refreshed()
    {
        // Most reads find nothing changed (still objects, a second read in a step): a plain loop tells them so.
        var sum = Version;
        return sum == _worldVersion ? sum : Recompute();
    }

    private int Recompute()
    {
        var parent = Parent;
        var version = parent is null ? _localVersion : _localVersion + parent.Refreshed();
        if (parent is null)
        {
            _world = Compose(_localPosition, _localRotation, _localScale);
            _worldRotation = _localRotation;
        }
        else
        {
            // Many children sit exactly on their parent (sensors, models under their game object): their world is the parent's.
            _world = IsIdentityLocal ? parent._world : Compose(_localPosition, _localRotation, _localScale) * parent._world;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
        }
        _worldVersion = version;
        return version;
    }

    internal bool IsIdentityLocal => _localPosition == Vector3.Zero && _localRotation == Quaternion.Identity && _localScale == Vector3.One;

    /// <summary>
    /// Scale, then rotation, then position, as one matrix: the rotation's rows scaled and the position set, which is
    /// the product of the three without multiplying them out (every moving object pays for it every frame).
    /// </summary>
    public static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    internal void DetachFromParentForDestroy()
    {
        CountStillVolumesAbove(-1);
        Parent?._children?.Remove(this);
        Parent = null;
    }
}
