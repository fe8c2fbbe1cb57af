using System.Numerics;

namespace Purrline.Platform.Tweens;

/// <summary>The easing curves: each maps the time fraction 0..1 to a progress fraction, 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>How far out-back swings past its end before settling (the usual 10 % overshoot).</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
                }
            case Ease.OutExpo:
                return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.OutCubic:
                {
                    var u = 1f - t;
                    return 1f - u * u * u;
                }
            case Ease.InOutSine:
                return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            default: // Default and OutQuad
                return t * (2f - t);
        }
    }

    /// <summary>
    /// The shape of a punch, 0 at both ends: <paramref name="vibrato"/> + 1 half swings, shrinking linearly, the
    /// first one reaching 1. Swings back past the start are scaled by <paramref name="elasticity"/>, so vibrato 0
    /// is one smooth bump out and back, and elasticity 0 never goes below the start.
    /// </summary>
    public static float Punch(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var halves = Math.Max(0, vibrato) + 1;
        var x = t * halves;
        var i = Math.Min((int)x, halves - 1);
        var amplitude = (halves - i) / (float)halves;
        var sign = (i & 1) == 0 ? 1f : -Math.Clamp(elasticity, 0f, 1f);
        return sign * amplitude * MathF.Sin(MathF.PI * (x - i));
    }
}

/// <summary>
/// Euler angles in degrees, applied about z, then x, then y (roll, pitch, yaw), as the editor and the designers
/// write rotations. Reading gives each angle in [0, 360).
/// </summary>
public static class EulerAngles
{
    private const float ToRadians = MathF.PI / 180f;
    private const float ToDegrees = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * ToRadians, degrees.X * ToRadians, degrees.Z * ToRadians);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Columns of the rotation: where the local axes land.
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        var sinPitch = Math.Clamp(-z.Y, -1f, 1f);
        float pitch = MathF.Asin(sinPitch), yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            yaw = MathF.Atan2(z.X, z.Z);
            roll = MathF.Atan2(x.Y, y.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so roll takes none of it.
            yaw = MathF.Atan2(-x.Z, x.X);
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * ToDegrees), Wrap360(yaw * ToDegrees), Wrap360(roll * ToDegrees));
    }

    /// <summary>The angle in [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>The angle in [-180, 180): the short way round.</summary>
    public static float Wrap180(float degrees)
    {
        var d = Wrap360(degrees + 180f) - 180f;
        return d;
    }
}
