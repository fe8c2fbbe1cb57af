using System.Numerics;
using Purrline.Platform.Rendering;

namespace Purrline.Desktop.Rendering;

/// <summary>One particle of a burst at one moment, in engine space, relative to the burst's origin.</summary>
public readonly record struct ParticlePose(Vector3 Offset, Quaternion Rotation, Vector3 Scale, Color4 Color, float Emissive);

/// <summary>
/// Where every particle of a <see cref="ParticleBurst"/> is at a given age, worked out in closed form from the burst's
/// seed and the particle's index: the same burst looks the same in every run and at any frame rate, and nothing is
/// simulated or stored between frames.
/// </summary>
public static class ParticleMotion
{
    private static readonly Color4[] ConfettiColors =
    [
        Color4.FromHex(0xFF4D6D), Color4.FromHex(0xFFC93C), Color4.FromHex(0x4DD599),
        Color4.FromHex(0x3FA7F5), Color4.FromHex(0xB26BFF), Color4.FromHex(0xFF8C42),
    ];

    private static readonly Color4[] HeartColors = [Color4.FromHex(0xFF4D79), Color4.FromHex(0xFF7AA2), Color4.FromHex(0xE6335A)];

    /// <summary>The mesh each kind of particle is drawn with.</summary>
    public static MeshKind MeshOf(BurstKind kind) => kind switch
    {
        BurstKind.Hearts => MeshKind.Heart,
        BurstKind.Sparkles => MeshKind.Star,
        BurstKind.Coins => MeshKind.Cylinder,
        _ => MeshKind.Card,
    };

    /// <summary>Whether a kind turns its face to the camera (hearts and sparkles) rather than tumbling freely.</summary>
    public static bool FacesCamera(BurstKind kind) => kind is BurstKind.Hearts or BurstKind.Sparkles;

    /// <summary>
    /// Particle <paramref name="index"/> at <paramref name="age"/> seconds into a burst; false once it is gone.
    /// <paramref name="facing"/> is the camera's rotation, for the kinds that face it.
    /// </summary>
    public static bool Evaluate(BurstKind kind, int seed, int index, float age, float duration, float speed, float size,
        Quaternion facing, out ParticlePose pose)
    {
        pose = default;
        if (age < 0 || duration <= 0 || age >= duration) return false;
        var life = age / duration;
        // Everything shrinks away over the last quarter of the burst rather than fading, so it stays opaque.
        var shrink = life < 0.75f ? 1f : 1f - (life - 0.75f) / 0.25f;
        var r0 = Random01(seed, index, 0);
        var r1 = Random01(seed, index, 1);
        var r2 = Random01(seed, index, 2);
        var r3 = Random01(seed, index, 3);
        var around = r0 * MathF.PI * 2;
        switch (kind)
        {
            case BurstKind.Confetti:
            {
                // Thrown up in a cone, then held back by the air: a fast rise and a slow, swaying fall.
                var spread = 0.35f + 0.5f * r1;
                var v0 = new Vector3(MathF.Cos(around) * spread, 1f, MathF.Sin(around) * spread) * (speed * (0.6f + 0.4f * r2));
                var offset = Dragged(v0, age, drag: 2.2f, gravity: 6f);
                var sway = MathF.Sin(age * (3f + 2f * r3) + r0 * 6.28f) * 0.25f * MathF.Min(1f, age);
                offset += new Vector3(sway, 0, sway * 0.5f);
                var axis = Vector3.Normalize(new Vector3(r1 - 0.5f, r2 - 0.5f, r3 - 0.5f) + new Vector3(0.01f, 0, 0));
                var rotation = Quaternion.CreateFromAxisAngle(axis, age * (4f + 6f * r2) + r0 * 6.28f);
                var color = ConfettiColors[(int)(r3 * ConfettiColors.Length) % ConfettiColors.Length];
                pose = new ParticlePose(offset, rotation, new Vector3(size, size * 0.6f, size) * shrink, color, 0.15f);
                return true;
            }
            case BurstKind.Hearts:
            {
                // Rising gently with a sway, popping in over the first fifth of a second.
                var rise = speed * 0.25f * (0.7f + 0.6f * r1);
                var offset = new Vector3(MathF.Cos(around) * 0.4f * r2, age * rise, MathF.Sin(around) * 0.4f * r2)
                    + new Vector3(MathF.Sin(age * 3f + r3 * 6.28f) * 0.2f, 0, 0);
                var pop = MathF.Min(1f, age / 0.2f);
                var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(age * 4f + r0 * 6.28f) * 0.3f);
                var color = HeartColors[(int)(r3 * HeartColors.Length) % HeartColors.Length];
                pose = new ParticlePose(offset, facing * roll, new Vector3(size * 2f * pop * shrink), color, 0.35f);
                return true;
            }
            case BurstKind.Sparkles:
            {
                // Flung outward in every direction, slowing fast, each twinkling at its own rate.
                var up = r1 * 2f - 1f;
                var flat = MathF.Sqrt(MathF.Max(0, 1f - up * up));
                var v0 = new Vector3(MathF.Cos(around) * flat, up, MathF.Sin(around) * flat) * (speed * (0.5f + 0.5f * r2));
                var offset = Dragged(v0, age, drag: 3.5f, gravity: 0f);
                var twinkle = 0.6f + 0.4f * MathF.Sin(age * (10f + 8f * r3) + r0 * 6.28f);
                var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, age * 2f * (r3 - 0.5f));
                // Gold and white, so they read on light ground as well as dark.
                var color = r3 < 0.6f ? Color4.FromHex(0xFFC42E) : Color4.White;
                pose = new ParticlePose(offset, facing * roll, new Vector3(size * 2.4f * twinkle * shrink), color, 0.85f);
                return true;
            }
            default:
            {
                // Coins: thrown up, falling under full gravity, spinning about the vertical.
                var v0 = new Vector3(MathF.Cos(around) * 0.5f * r1, 1f, MathF.Sin(around) * 0.5f * r1) * (speed * (0.7f + 0.3f * r2));
                var offset = Dragged(v0, age, drag: 0.3f, gravity: 9.81f);
                var stand = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, age * 9f + r0 * 6.28f);
                pose = new ParticlePose(offset, spin * stand, new Vector3(size * 2f, size * 0.3f, size * 2f) * shrink, Color4.FromHex(0xFFC83D), 0.1f);
                return true;
            }
        }
    }

    /// <summary>
    /// Position after <paramref name="t"/> seconds of a throw at <paramref name="v0"/> with linear air drag and
    /// gravity (g pointing down), in closed form: x(t) = (v0 - g/k)(1 - e^-kt)/k + g t/k.
    /// </summary>
    public static Vector3 Dragged(Vector3 v0, float t, float drag, float gravity)
    {
        var g = new Vector3(0, -gravity, 0);
        if (drag < 1e-4f) return v0 * t + 0.5f * g * t * t;
        var decay = (1f - MathF.Exp(-drag * t)) / drag;
        return (v0 - g / drag) * decay + g * (t / drag);
    }

    /// <summary>A repeatable number in [0, 1) from a burst's seed, a particle and a channel.</summary>
    public static float Random01(int seed, int index, int channel)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u ^ (uint)channel * 0xC2B2AE3Du;
            h ^= h >> 16; h *= 0x7FEB352Du;
            h ^= h >> 15; h *= 0x846CA68Bu;
            h ^= h >> 16;
            return (h >> 8) / 16777216f;
        }
    }
}
