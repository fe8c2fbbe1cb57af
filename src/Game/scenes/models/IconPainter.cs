
namespace Purrline.Game.Scenes.Models;

/// <summary>
/// A shape for icon drawing, as a signed distance in icon units (the icon spans 0 to 1, y down): negative inside.
/// Shapes combine by union, subtraction and intersection, so a cat's patch can be clipped to its face.
/// </summary>
internal abstract class IconShape
{
    public abstract float Distance(Vector2 p);

    /// <summary>A box the shape lies in (min, max), before any growth.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    public IconShape Or(IconShape other) => new Union(this, other);
    public IconShape Minus(IconShape other) => new Difference(this, other);
    public IconShape And(IconShape other) => new Intersection(this, other);

    public static IconShape Circle(float x, float y, float r) => new CircleShape(new Vector2(x, y), r);
    public static IconShape Ellipse(float x, float y, float rx, float ry, float degrees = 0f) => new EllipseShape(new Vector2(x, y), new Vector2(rx, ry), degrees);
    public static IconShape Line(float x0, float y0, float x1, float y1, float width) => new Capsule(new Vector2(x0, y0), new Vector2(x1, y1), width / 2f);
    public static IconShape Box(float x0, float y0, float x1, float y1, float corner = 0f) => new RoundBox(new Vector2(x0, y0), new Vector2(x1, y1), corner);
    public static IconShape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A band of the given width along a circle, from one angle to another (degrees, 0 = +x, clockwise on screen).</summary>
    public static IconShape Arc(float x, float y, float r, float width, float fromDegrees, float toDegrees) =>
        new ArcShape(new Vector2(x, y), r, width / 2f, fromDegrees, toDegrees);

    /// <summary>A regular star with its first point straight up.</summary>
    public static IconShape Star(float x, float y, float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = -MathF.PI / 2f + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
        }
        return new PolygonShape(pts);
    }

    private sealed class CircleShape(Vector2 c, float r) : IconShape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
        public override (Vector2, Vector2) Bounds => (c - new Vector2(r), c + new Vector2(r));
    }

    private sealed class EllipseShape : IconShape
    {
        private readonly Vector2 _c, _r;
        private readonly float _cos, _sin;

        public EllipseShape(Vector2 c, Vector2 r, float degrees)
        {
            _c = c;
            _r = r;
            _cos = MathF.Cos(degrees * MathF.PI / 180f);
            _sin = MathF.Sin(degrees * MathF.PI / 180f);
        }

        public override float Distance(Vector2 p)
        {
            var d = p - _c;
            var q = new Vector2(d.X * _cos + d.Y * _sin, -d.X * _sin + d.Y * _cos);
            // A close approximation of the true distance, exact on the axes; plenty for an anti-aliased edge.
            var k0 = (q / _r).Length();
            var k1 = (q / (_r * _r)).Length();
            return k1 < 1e-9f ? -MathF.Min(_r.X, _r.Y) : k0 * (k0 - 1f) / k1;
        }

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var ex = MathF.Sqrt(_r.X * _r.X * _cos * _cos + _r.Y * _r.Y * _sin * _sin);
                var ey = MathF.Sqrt(_r.X * _r.X * _sin * _sin + _r.Y * _r.Y * _cos * _cos);
                return (_c - new Vector2(ex, ey), _c + new Vector2(ex, ey));
            }
        }
    }

    private sealed class Capsule(Vector2 a, Vector2 b, float r) : IconShape
    {
        public override float Distance(Vector2 p)
        {
            var ab = b - a;
            var t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - r;
        }

        public override (Vector2, Vector2) Bounds => (Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));
    }

    private sealed class RoundBox(Vector2 min, Vector2 max, float corner) : IconShape
    {
        public override float Distance(Vector2 p)
        {
            var c = (min + max) / 2f;
            var half = (max - min) / 2f - new Vector2(corner);
            var q = Vector2.Abs(p - c) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
        }

        public override (Vector2, Vector2) Bounds => (min, max);
    }

    private sealed class PolygonShape : IconShape
    {
        private readonly Vector2[] _pts;
        private readonly Vector2 _min, _max;

        public PolygonShape(Vector2[] pts)
        {
            if (pts.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(pts));
            _pts = pts;
            _min = _max = pts[0];
            foreach (var p in pts)
            {
                _min = Vector2.Min(_min, p);
                _max = Vector2.Max(_max, p);
            }
        }

        public override float Distance(Vector2 p)
        {
            var best = float.MaxValue;
            var inside = false;
            for (int i = 0, j = _pts.Length - 1; i < _pts.Length; j = i++)
            {
                var a = _pts[j];
                var b = _pts[i];
                var ab = b - a;
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
            }
            var d = MathF.Sqrt(best);
            return inside ? -d : d;
        }

        public override (Vector2, Vector2) Bounds => (_min, _max);
    }

    private sealed class ArcShape(Vector2 c, float r, float halfWidth, float from, float to) : IconShape
    {
        public override float Distance(Vector2 p)
        {
            var d = p - c;
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            if (InSweep(angle)) return MathF.Abs(d.Length() - r) - halfWidth;
            // Outside the sweep the band ends in round caps.
            var e0 = c + r * Dir(from);
            var e1 = c + r * Dir(to);
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
        }

        private bool InSweep(float angle)
        {
            var span = ((to - from) % 360f + 360f) % 360f;
            var rel = ((angle - from) % 360f + 360f) % 360f;
            return rel <= span;
        }

        private static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

        public override (Vector2, Vector2) Bounds => (c - new Vector2(r + halfWidth), c + new Vector2(r + halfWidth));
    }

    private sealed class Union(IconShape a, IconShape b) : IconShape
    {
        public override float Distance(Vector2 p) => MathF.Min(a.Distance(p), b.Distance(p));

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var (a0, a1) = a.Bounds;
                var (b0, b1) = b.Bounds;
                return (Vector2.Min(a0, b0), Vector2.Max(a1, b1));
            }
        }
    }

    private sealed class Difference(IconShape a, IconShape b) : IconShape
    {
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
        public override (Vector2, Vector2) Bounds => a.Bounds;
    }

    private sealed class Intersection(IconShape a, IconShape b) : IconShape
    {
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var (a0, a1) = a.Bounds;
                var (b0, b1) = b.Bounds;
                return (Vector2.Max(a0, b0), Vector2.Min(a1, b1));
            }
        }
    }
}

/// <summary>
/// Paints icon shapes into RGBA pixels. Each pixel takes 4 × 4 samples of the shape, so edges come out smooth at
/// any size; colours are composited over what is there in premultiplied form and written out as straight alpha.
/// </summary>
internal sealed class IconCanvas
{
    private const int Samples = 4;
    private readonly float[] _rgba;
    private readonly int _length;

    /// <summary>A clear canvas; on <paramref name="scratch"/> when given (at least size² × 4 long), so a run of icons can share one buffer.</summary>
    public IconCanvas(int size, float[]? scratch = null)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon is at least 8 pixels wide.");
        Size = size;
        _length = size * size * 4;
        if (scratch is not null && scratch.Length >= _length)
        {
            _rgba = scratch;
            Array.Clear(_rgba, 0, _length);
        }
        else
        {
            _rgba = new float[_length];
        }
    }

    public int Size { get; }

    /// <summary>Paints <paramref name="shape"/>, grown outward by <paramref name="grow"/> icon units (an outline when painted first).</summary>
    public void Fill(IconShape shape, Color4 color, float grow = 0f, IconShape? clip = null) => Fill(shape, color, color, grow, clip);

    /// <summary>
    /// Paints with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> across the shape's bounds,
    /// only where <paramref name="clip"/> (if any) is inside; the clip is not grown.
    /// </summary>
    public void Fill(IconShape shape, Color4 top, Color4 bottom, float grow = 0f, IconShape? clip = null)
    {
        var (min, max) = shape.Bounds;
        min -= new Vector2(grow);
        max += new Vector2(grow);
        if (clip is not null)
        {
            var (c0, c1) = clip.Bounds;
            min = Vector2.Max(min, c0);
            max = Vector2.Min(max, c1);
        }
        var x0 = Math.Max(0, (int)MathF.Floor(min.X * Size) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y * Size) - 1);
        var x1 = Math.Min(Size - 1, (int)MathF.Ceiling(max.X * Size) + 1);
        var y1 = Math.Min(Size - 1, (int)MathF.Ceiling(max.Y * Size) + 1);
        var span = MathF.Max(max.Y - min.Y, 1e-6f);
        var inv = 1f / Size;
        var halfPixel = 0.7072f * inv;
        for (var y = y0; y <= y1; y++)
        {
            var t = Math.Clamp(((y + 0.5f) * inv - min.Y) / span, 0f, 1f);
            var c = Color4.Lerp(top, bottom, t);
            for (var x = x0; x <= x1; x++)
            {
                // Distances from min/max shapes never overstate the true one, so a pixel whose centre is further than
                // half its diagonal from the edge is wholly in or out and needs no samples.
                var centre = new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv);
                var d = shape.Distance(centre) - grow;
                if (clip is not null) d = MathF.Max(d, clip.Distance(centre));
                if (d > halfPixel) continue;
                if (d < -halfPixel)
                {
                    Blend(x, y, c, 1f);
                    continue;
                }
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                for (var sx = 0; sx < Samples; sx++)
                {
                    var p = new Vector2((x + (sx + 0.5f) / Samples) * inv, (y + (sy + 0.5f) / Samples) * inv);
                    if (shape.Distance(p) < grow && (clip is null || clip.Distance(p) < 0f)) hits++;
                }
                if (hits == 0) continue;
                Blend(x, y, c, hits / (float)(Samples * Samples));
            }
        }
    }

    private void Blend(int x, int y, Color4 c, float coverage)
    {
        var a = c.A * coverage;
        var i = (y * Size + x) * 4;
        var keep = 1f - a;
        _rgba[i] = c.R * a + _rgba[i] * keep;
        _rgba[i + 1] = c.G * a + _rgba[i + 1] * keep;
        _rgba[i + 2] = c.B * a + _rgba[i + 2] * keep;
        _rgba[i + 3] = a + _rgba[i + 3] * keep;
    }

    /// <summary>The picture as straight-alpha RGBA bytes, into <paramref name="into"/> when given (exactly size² × 4 long).</summary>
    public byte[] ToRgba(byte[]? into = null)
    {
        if (into is not null && into.Length != _length)
            throw new ArgumentException($"The pixels of a {Size}-pixel icon take {_length} bytes, not {into.Length}.", nameof(into));
        var bytes = into ?? new byte[_length];
        for (var i = 0; i < _length; i += 4)
        {
            var a = _rgba[i + 3];
            if (a <= 0f)
            {
                // A reused array still holds the last picture.
                if (into is not null) System.Runtime.InteropServices.MemoryMarshal.Write(bytes.AsSpan(i), 0);
                continue;
            }
            for (var k = 0; k < 3; k++) bytes[i + k] = ToByte(_rgba[i + k] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    public Sprite ToSprite(string name) => Sprite.FromPixels(name, Size, Size, ToRgba());

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
