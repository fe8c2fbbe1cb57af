namespace Purrline.Desktop.Tests.Support;

/// <summary>A colour as 0..255 floats, averaged over a few pixels.</summary>
public readonly record struct Rgb(float R, float G, float B)
{
    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;

    /// <summary>Which of the showcase's colours this reads as, by dominant channels; "other" when none.</summary>
    public string Name
    {
        get
        {
            if (R > 140 && G > 110 && B < 0.55f * Math.Min(R, G) && Math.Abs(R - G) < 90) return "yellow";
            if (R > 180 && G > 70 && G < 0.75f * R && B < 0.45f * G) return "orange";
            if (R > 120 && R > 2f * G && R > 2f * B) return "red";
            if (G > 100 && G > 1.5f * R && G > 1.4f * B) return "green";
            if (B > 120 && B > 1.8f * R && B > 1.3f * G) return "blue";
            var spread = Math.Max(R, Math.Max(G, B)) - Math.Min(R, Math.Min(G, B));
            if (spread < 30) return Luma > 200 ? "white" : Luma < 70 ? "black" : "grey";
            return "other";
        }
    }

    public override string ToString() => $"{Name} ({R:0}, {G:0}, {B:0})";
}

public static class Pixels
{
    /// <summary>The mean colour of the (2r+1)-pixel square around (x, y).</summary>
    public static Rgb Around(this PngImage image, int x, int y, int r = 2)
    {
        float sr = 0, sg = 0, sb = 0;
        var n = 0;
        for (var dy = -r; dy <= r; dy++)
        {
            for (var dx = -r; dx <= r; dx++)
            {
                var (pr, pg, pb, _) = image[Math.Clamp(x + dx, 0, image.Width - 1), Math.Clamp(y + dy, 0, image.Height - 1)];
                sr += pr; sg += pg; sb += pb;
                n++;
            }
        }
        return new Rgb(sr / n, sg / n, sb / n);
    }

    /// <summary>Share of the rect's pixels darker than <paramref name="luma"/>.</summary>
    public static double DarkShare(this PngImage image, PixelRect rect, float luma = 90)
    {
        var dark = 0;
        for (var y = rect.Top; y < rect.Top + rect.Height; y++)
        {
            for (var x = rect.Left; x < rect.Left + rect.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (0.299f * r + 0.587f * g + 0.114f * b < luma) dark++;
            }
        }
        return dark / (double)Math.Max(1, rect.Width * rect.Height);
    }

    /// <summary>Width between the leftmost and rightmost dark pixel in the rect (0 when there is none): the ink of a line of text.</summary>
    public static int InkWidth(this PngImage image, PixelRect rect, float luma = 90)
    {
        int left = int.MaxValue, right = -1;
        for (var y = rect.Top; y < rect.Top + rect.Height; y++)
        {
            for (var x = rect.Left; x < rect.Left + rect.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (0.299f * r + 0.587f * g + 0.114f * b >= luma) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        return right < 0 ? 0 : right - left + 1;
    }

    /// <summary>Whether two images hold the same pixels inside the rect.</summary>
    public static bool SameInside(this PngImage a, PngImage b, PixelRect rect)
    {
        for (var y = rect.Top; y < rect.Top + rect.Height; y++)
        {
            for (var x = rect.Left; x < rect.Left + rect.Width; x++)
            {
                if (a[x, y] != b[x, y]) return false;
            }
        }
        return true;
    }
}
