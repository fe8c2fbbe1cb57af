/*
 * Carries a successful PhysicsWorld.Raycast result, with Distance in world units because the
 * direction is normalized first.
 */
using System.Numerics;

namespace Purrline.Platform.Physics;

public readonly record struct RaycastHit(TriggerVolume Volume, Vector3 Point, float Distance);
