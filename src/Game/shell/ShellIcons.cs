using System.Numerics;
using Purrline.Platform.Rendering;

namespace Purrline.Game.Shell;

/// <summary>
/// The shell's icons drawn by code as white shapes on transparent pixels, so an image's colour tints them.
/// Shapes are signed distance fields with a one-pixel soft edge, which keeps them smooth at any size they are drawn.
/// </summary>
public static class ShellIcons
{
    public const int Size = 128;

    public static Sprite Sound() => Draw("icon-sound", p => { Speaker(p); Waves(p); });

    public static Sprite SoundOff() => Draw("icon-sound-off", p => { Speaker(p); Cross(p, new(92, 64), 16, 7); });

    public static Sprite Vibration() => Draw("icon-vibration", p => { Phone(p); Buzz(p); });

    public static Sprite VibrationOff() => Draw("icon-vibration-off", p =>
    {
        Phone(p);
        p.Cut(Capsule(new(22, 22), new(106, 106), 11));
        p.Add(Capsule(new(22, 22), new(106, 106), 5));
    });

    public static Sprite Sun() => Draw("icon-sun", p =>
    {
        p.Add(Circle(new(64, 64), 24));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Add(Capsule(new Vector2(64, 64) + d * 37, new Vector2(64, 64) + d * 52, 5));
        }
    });

    public static Sprite Moon() => Draw("icon-moon", p =>
    {
        p.Add(Circle(new(60, 66), 42));
        p.Cut(Circle(new(84, 48), 36));
    });

    public static Sprite Settings() => Draw("icon-settings", p =>
    {
        p.Add(Circle(new(64, 64), 38));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Add(Capsule(new Vector2(64, 64) + d * 36, new Vector2(64, 64) + d * 50, 9));
        }
        p.Cut(Circle(new(64, 64), 16));
    });

    public static Sprite Close() => Draw("icon-close", p => Cross(p, new(64, 64), 34, 9));

    public static Sprite Star() => Draw("icon-star", p => p.Add(StarShape(new(64, 66), 54, 23)));

    public static Sprite Privacy() => Draw("icon-privacy", p =>
    {
        // A padlock.
        p.Add(Box(new(64, 80), new(38, 30), 8));
        p.Add(Ring(new(64, 50), 22, 9, above: 50));
        p.Add(Capsule(new(42, 50), new(42, 62), 4.5f));
        p.Add(Capsule(new(86, 50), new(86, 62), 4.5f));
        p.Cut(Circle(new(64, 76), 8));
        p.Cut(Capsule(new(64, 76), new(64, 94), 4));
    });

    public static Sprite MoreGames() => Draw("icon-more-games", p =>
    {
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 2; x++) p.Add(Box(new(40 + 48 * x, 40 + 48 * y), new(19, 19), 8));
        }
    });

    /// <summary>The app's icon: a cat's face on a round badge (drawn in colour, not tinted).</summary>
    public static Sprite AppIcon()
    {
        var badge = new Painter();
        badge.Add(Circle(new(64, 64), 60));
        var face = new Painter();
        face.Add(Circle(new(64, 72), 36));
        face.Add(Triangle(new(30, 62), new(36, 18), new(58, 42)));
        face.Add(Triangle(new(98, 62), new(92, 18), new(70, 42)));
        var eyes = new Painter();
        eyes.Add(Circle(new(50, 70), 6));
        eyes.Add(Circle(new(78, 70), 6));
        eyes.Add(Triangle(new(58, 82), new(70, 82), new(64, 90)));
        var rgba = new byte[Size * Size * 4];
        for (var i = 0; i < Size * Size; i++)
        {
            // Orange badge, cream face, dark features.
            var c = new Vector3(1f, 0.62f, 0.26f);
            var a = badge.Alpha[i];
            c = Vector3.Lerp(c, new Vector3(1f, 0.95f, 0.86f), face.Alpha[i]);
            c = Vector3.Lerp(c, new Vector3(0.18f, 0.14f, 0.16f), eyes.Alpha[i] * face.Alpha[i]);
            rgba[i * 4] = (byte)(c.X * 255);
            rgba[i * 4 + 1] = (byte)(c.Y * 255);
            rgba[i * 4 + 2] = (byte)(c.Z * 255);
            rgba[i * 4 + 3] = (byte)(a * 255);
        }
        return Sprite.FromPixels("icon-app", Size, Size, rgba);
    }

    // ------------------------------------------------------------------ shapes (pixel units, y down)

    private static void Speaker(Painter p)
    {
        p.Add(Box(new(30, 64), new(12, 16), 3));
        p.Add(Triangle(new(30, 64), new(66, 26), new(66, 102)));
    }

    private static void Waves(Painter p)
    {
        p.Add(Ring(new(66, 64), 22, 8, right: 74));
        p.Add(Ring(new(66, 64), 42, 8, right: 80));
    }

    private static void Phone(Painter p)
    {
        p.Add(Box(new(64, 64), new(24, 42), 8));
        p.Cut(Box(new(64, 62), new(16, 30), 3));
    }

    private static void Buzz(Painter p)
    {
        p.Add(Capsule(new(20, 44), new(20, 84), 4.5f));
        p.Add(Capsule(new(108, 44), new(108, 84), 4.5f));
    }

    private static void Cross(Painter p, Vector2 c, float half, float radius)
    {
        p.Add(Capsule(c + new Vector2(-half, -half), c + new Vector2(half, half), radius));
        p.Add(Capsule(c + new Vector2(-half, half), c + new Vector2(half, -half), radius));
    }

    private static Func<Vector2, float> Circle(Vector2 c, float r) => q => Vector2.Distance(q, c) - r;

    /// <summary>A ring, optionally only the part right of x = <paramref name="right"/> or above y = <paramref name="above"/>.</summary>
    private static Func<Vector2, float> Ring(Vector2 c, float r, float thickness, float right = float.NaN, float above = float.NaN) => q =>
    {
        var d = MathF.Abs(Vector2.Distance(q, c) - r) - thickness / 2;
        if (!float.IsNaN(right)) d = MathF.Max(d, right - q.X);
        if (!float.IsNaN(above)) d = MathF.Max(d, q.Y - above);
        return d;
    };

    private static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float r) => q =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(q, a + ab * t) - r;
    };

    private static Func<Vector2, float> Box(Vector2 c, Vector2 half, float round) => q =>
    {
        var d = Vector2.Abs(q - c) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    };

    /// <summary>A convex polygon: the largest signed distance to its edges' lines (good enough near the edge).</summary>
    private static Func<Vector2, float> Triangle(Vector2 a, Vector2 b, Vector2 c) => Convex([a, b, c]);

    private static Func<Vector2, float> Convex(Vector2[] points)
    {
        // Winding decides which side of each edge is inside.
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p0 = points[i];
            var p1 = points[(i + 1) % points.Length];
            area += p0.X * p1.Y - p1.X * p0.Y;
        }
        var sign = area > 0 ? 1f : -1f;
        return q =>
        {
            var d = float.MinValue;
            for (var i = 0; i < points.Length; i++)
            {
                var p0 = points[i];
                var e = points[(i + 1) % points.Length] - p0;
                var n = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign;
                d = MathF.Max(d, Vector2.Dot(q - p0, n));
            }
            return d;
        };
    }

    private static Func<Vector2, float> StarShape(Vector2 c, float outer, float inner)
    {
        // A star is not convex: the union of its five points' triangles around a convex centre.
        var tips = new List<Func<Vector2, float>>();
        var corners = new Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var b = a + MathF.PI / 5;
            corners[i] = c + new Vector2(MathF.Cos(b), MathF.Sin(b)) * inner;
        }
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            tips.Add(Triangle(corners[(i + 4) % 5], tip, corners[i]));
        }
        var centre = Convex(corners);
        return q =>
        {
            var d = centre(q);
            foreach (var t in tips) d = MathF.Min(d, t(q));
            return d;
        };
    }

    private static Sprite Draw(string name, Action<Painter> paint)
    {
        var p = new Painter();
        paint(p);
        var rgba = new byte[Size * Size * 4];
        for (var i = 0; i < Size * Size; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = (byte)MathF.Round(p.Alpha[i] * 255);
        }
        return Sprite.FromPixels(name, Size, Size, rgba);
    }

    /// <summary>A coverage mask that shapes are added to or cut from.</summary>
    private sealed class Painter
    {
        public readonly float[] Alpha = new float[Size * Size];

        public void Add(Func<Vector2, float> shape) => Each(shape, (old, cover) => MathF.Max(old, cover));

        public void Cut(Func<Vector2, float> shape) => Each(shape, (old, cover) => MathF.Min(old, 1f - cover));

        private void Each(Func<Vector2, float> shape, Func<float, float, float> combine)
        {
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var cover = Math.Clamp(0.5f - shape(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                    var i = y * Size + x;
                    Alpha[i] = combine(Alpha[i], cover);
                }
            }
        }
    }
}
