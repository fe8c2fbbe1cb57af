using System.Numerics;
using Purrline.Platform.Scene;

namespace Purrline.Platform.Physics;

public enum VolumeShape { Sphere, Box }

/// <summary>
/// A sphere or box that reports when it starts and stops touching another volume, to the components of both
/// objects, once per physics step. Pairs of two volumes that are both not <see cref="IsMoving"/> are never tested
/// (track pieces never touch each other). A volume that is not a trigger is a plain collider: ray casts hit it, contacts ignore it.
/// </summary>
public sealed class TriggerVolume : Component
{
    public VolumeShape Shape { get; set; } = VolumeShape.Sphere;
    /// <summary>Sphere radius in local units (scaled by the largest world scale axis).</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Box full size in local units (scaled by the world scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Offset of the volume's centre from the object, in local units.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Moves during play (train, wagons); static volumes only meet moving ones.</summary>
    public bool IsMoving { get; set; }
    public bool IsTrigger { get; set; } = true;
}
